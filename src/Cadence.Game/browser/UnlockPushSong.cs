using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// The offer that follows the free play of a push song: a rewarded video opens the song for good.
/// The song is cleared as soon as the video is asked for, so a second tap while it plays asks
/// for nothing more.
/// </summary>
public class UnlockPushSong : PopupUI
{
    public static UnlockPushSong instance { get => SingleInstance<UnlockPushSong>.Value; set => SingleInstance<UnlockPushSong>.Value = value; }

    /// <summary>The push song played free from its row; set until the offer's unlock or cancel clears it.</summary>
    public static Song song;

    public Text title;

    /// <summary>The song's name shown in the offer's colour.</summary>
    public const string NameColor = "#00E031";

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        if (title.IsAlive())
            title.text = LanguageRelabel.Filled("PERRMANENTLY_UNLOCK", RichText.Colored(song?.name ?? "", NameColor));
        AnalyticHelper.SetPopup(LOCATION_NAME.UNLOCK_PUSH_SONG);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Unlock_Click()
    {
        var target = song;
        if (target == null) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        var ads = AdsManager.instance;
        if (ads.IsAlive()) ads.ShowRewardAds(VIDEOREWARD.UNLOCKSONG, target, true, null);
        else Log.Warning("[UnlockPushSong] no ad manager; no video");
        AnalyticHelper.FireString("PushNewSong_Unlock");
        song = null;
    }

    public void Cancel()
    {
        song = null;
        Close();
    }
}
