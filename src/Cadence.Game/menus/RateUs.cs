using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Menus;

/// <summary>
/// The rate prompt "RateUs": asks an engaged player (enough runs, a good best score on an open
/// song) to rate the game, at most twice over the game's life. "RateLater" counts the answers
/// Later; 99 means the player rated or asked never to be asked again.
/// </summary>
public class RateUs : PopupUI
{
    public static RateUs instance { get => SingleInstance<RateUs>.Value; set => SingleInstance<RateUs>.Value = value; }

    public const string KeyRateLater = "RateLater";
    public const string KeyPlayCount = "PlayCount";
    public const int Never = 99;

    /// <summary>The extra best score the second ask needs after one Later.</summary>
    public const int SecondAskExtraScore = 100;

    public RateUs()
    {
        destroyOnClose = true;
        location = LOCATION_NAME.RATE_US;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Whether the prompt is due now (see <see cref="CheckAndOpenRate"/>).</summary>
    public static bool IsDue()
    {
        int later = PlayerPrefs.GetInt(KeyRateLater, 0);
        if (later != 0 && later != 1) return false;
        var rc = RemoteConfig.instance ?? RemoteConfig.BuiltIn;
        if (PlayerPrefs.GetInt(KeyPlayCount, 0) < rc.RateAtPlayCount) return false;
        int needAbove = rc.RateAtScore + (later == 1 ? SecondAskExtraScore : 0);
        var songs = SongManager.instance.IsAlive() ? SongManager.instance.songs : null;
        if (songs == null) return false;
        foreach (var song in songs.Values)
        {
            if (song == null || song.savedType != SONGTYPE.OPEN) continue;
            if (Configuration.GetBestScore(song.path, SONG_MODE.NORMAL) > needAbove) return true;
        }
        return false;
    }

    /// <summary>The home's last start-up step: opens the prompt when it is due.</summary>
    public static void CheckAndOpenRate()
    {
        if (instance.IsAlive()) return;
        if (IsDue()) Util.ShowPopUp("RateUs");
    }

    public void Rate()
    {
        AnalyticHelper.Button_Click(BUTTON_NAME.Rate);
        Util.RateUs();
        Close();
    }

    public void RateLater()
    {
        PlayerPrefs.SetInt(KeyRateLater, PlayerPrefs.GetInt(KeyRateLater, 0) + 1);
        AnalyticHelper.Button_Click(BUTTON_NAME.Rate_Later);
        Close();
    }

    public void DontAsk()
    {
        AnalyticHelper.Button_Click(BUTTON_NAME.Rate_DontAsk);
        PlayerPrefs.SetInt(KeyRateLater, Never);
        Close();
    }
}
