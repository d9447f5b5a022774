/*
 * Drives a gift row in one of two modes, chosen by its type. The timed gift refreshes its
 * countdown in Update and pays out through TakeGift, with the time of the last claim kept in
 * PlayerPrefs. A ball, theme or song row is filled by SetValues; a tap stores its index in
 * FreeVideo and asks AdsManager for a rewarded video, and FreeVideo.CompletedVideoAds later calls
 * Completed on the row at that index. Completed shows the play child, after which a tap starts the
 * game instead of another video.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Services;

/// <summary>
/// One row of the free-gifts popup, or its timed diamond gift. The gift can be taken every half
/// hour: while it waits the row counts down, and it is tappable exactly when it shows "FREE".
/// </summary>
public class FreeVideoItem : Behaviour
{
    public const string KeyGiftTime = "hourlygift_time";
    /// <summary>
    /// TakeGift writes with this format and LastGift parses with it exactly. Changing it makes
    /// times already stored unreadable, which counts as a day ago and so frees the gift at once.
    /// </summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    public const int GiftSeconds = 1800;
    public const int GiftDiamonds = 5;

    public Text title;
    public Text text;
    public Image bg;
    public Image ballPreview;
    /// <summary>
    /// HOURLY is the default, so a row that never gets SetValues behaves as the timed gift.
    /// </summary>
    public FREEVIDEO_TYPE type = FREEVIDEO_TYPE.HOURLY;
    public string idString;
    public int idInt;
    public int index;
    public Color giftColorInactive = Palette.Muted;
    public Color giftColor = Color.white;
    public Image giftImg;
    public string freeText = "";
    public string TIMEFORMAT = "{0:00} : {1:00}";
    /// <summary>The child "Play", shown once the row's video was granted.</summary>
    public GameObject play;

    /// <summary>The local clock of the gift; tests pin it.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    protected override void Awake()
    {
        play ??= transform.Find("Play")?.gameObject;
        if (type != FREEVIDEO_TYPE.HOURLY) return;
        // The amount is swapped in for the "10" inside the localized text, so a translation
        // without those digits shows unchanged.
        if (title.IsAlive()) title.text = (T("X_DIAMONDS") ?? "").Replace("10", GiftDiamonds.ToString(CultureInfo.InvariantCulture));
        giftImg ??= transform.Find("Image")?.GetComponent<Image>();
        // Keeps the image's own colour before Update greys it, so that it can be restored once the
        // gift is free.
        if (giftImg.IsAlive()) giftColor = giftImg.color;
        freeText = T("FREE");
    }

    /// <summary>When the gift was last taken; absent or unreadable counts as a day ago.</summary>
    public static DateTime LastGift(DateTime now)
    {
        string stored = PlayerPrefs.GetString(KeyGiftTime, "");
        // The day-old fallback gives 1800 - 86400 = -84600 seconds left, so a player with no
        // stored time can take the gift immediately.
        return DateTime.TryParseExact(stored, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last) ? last : now.AddDays(-1);
    }

    /// <summary>Seconds until the gift can be taken again; 0 or less when it can be taken now.</summary>
    public static double SecondsLeft(DateTime now) => GiftSeconds - (now - LastGift(now)).TotalSeconds;

    public static bool GiftAvailable(DateTime now) => SecondsLeft(now) <= 0;

    /// <summary>What the gift row shows: the countdown, or "FREE" once the gift can be taken.</summary>
    public string GiftText(DateTime now)
    {
        double r = SecondsLeft(now);
        if (r <= 0) return freeText;
        // Dropping the fraction makes 1799.4 seconds read "29 : 59". During the last second the
        // row reads "00 : 00" and is still not free, because r is above 0.
        int whole = (int)r;
        return string.Format(CultureInfo.InvariantCulture, TIMEFORMAT, whole / 60, whole % 60);
    }

    protected override void Update()
    {
        if (type != FREEVIDEO_TYPE.HOURLY) return;
        // One clock reading serves the text and both colours, so they can't disagree within a
        // frame.
        var now = Now();
        bool free = GiftAvailable(now);
        if (text.IsAlive())
        {
            text.text = GiftText(now);
            text.color = free ? Palette.Green : Palette.Muted;
        }
        if (giftImg.IsAlive()) giftImg.color = free ? giftColor : giftColorInactive;
    }

    /// <summary>
    /// The index must be the row's position in FreeVideo.buttonList, because CompletedVideoAds uses
    /// it to find the row again; AddRow passes the list's count just before adding.
    /// </summary>
    public void SetValues(FREEVIDEO_TYPE type, Sprite sprite, string idString, int idInt, int index)
    {
        this.type = type;
        this.idString = idString;
        this.idInt = idInt;
        this.index = index;
        if (bg.IsAlive() && sprite != null) bg.sprite = sprite;
        if (text.IsAlive()) text.text = T("WATCH_A_VIDEO");
        switch (type)
        {
            case FREEVIDEO_TYPE.BALL:
                if (title.IsAlive()) title.text = "Ball " + idInt.ToString(CultureInfo.InvariantCulture);
                if (ballPreview.IsAlive())
                {
                    ballPreview.gameObject.SetActive(true);
                    ballPreview.color = Util.GetBallMaterial(idInt);
                }
                break;
            case FREEVIDEO_TYPE.THEME:
                if (title.IsAlive()) title.text = T("THEME2_NAME") + " " + T("THEME");
                break;
            case FREEVIDEO_TYPE.SONG:
                if (title.IsAlive()) title.text = Song()?.name ?? idString;
                break;
        }
    }

    /// <summary>
    /// Gives null when the catalogue is not alive, the id is null or the id is unknown; the row
    /// title then falls back to the id.
    /// </summary>
    private Song Song() =>
        SongManager.instance.IsAlive() && idString != null && SongManager.instance.songs.TryGetValue(idString, out var s) ? s : null;

    /// <summary>
    /// The play child's active state is the row's only record that its video was granted, so hiding
    /// that child makes the next tap ask for a video again.
    /// </summary>
    public bool PlayShown => play.IsAlive() && play.ActiveSelf;

    public void Button_Click()
    {
        if (FreeVideo.instance.IsAlive()) FreeVideo.instance.currentIndex = index;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        bool granted = PlayShown;
        bool forced = Configuration.instance.IsAlive() && Configuration.instance.showFreeGifts == Configuration.FreeGifts.SHOW;
        AnalyticHelper.FireEvent(forced ? FIRE_EVENT.FreeVideo_Click_Force : FIRE_EVENT.FreeVideo_Click_Normal,
            new AnalyticsParams { ["Type"] = type.ToString() });
        var ads = AdsManager.instance.IsAlive() ? AdsManager.instance : null;
        switch (type)
        {
            case FREEVIDEO_TYPE.SONG:
                AnalyticHelper.song_start_source = "free_video_song";
                if (granted)
                {
                    Util.GoToGamePlay(Song(), SONG_MODE.NORMAL);
                    if (GroundMusic.instance.IsAlive()) GroundMusic.instance.StopMusic(false);
                }
                else ads?.ShowRewardAds(VIDEOREWARD.UNLOCKSONG, Song(), true, null);
                break;
            case FREEVIDEO_TYPE.BALL:
                AnalyticHelper.song_start_source = "free_video_ball";
                if (granted)
                {
                    Configuration.SetSelectedBall(idInt);
                    Util.GoToGamePlay(null, SONG_MODE.NORMAL);
                }
                else ads?.ShowRewardAds(VIDEOREWARD.UNLOCKBALL, null, true, null);
                break;
            case FREEVIDEO_TYPE.THEME:
                AnalyticHelper.song_start_source = "free_video_theme";
                if (granted)
                {
                    Configuration.instance?.SetSelectedTheme(idInt);
                    Util.GoToGamePlay(null, SONG_MODE.NORMAL);
                }
                else ads?.ShowRewardAds(VIDEOREWARD.UNLOCKTHEME, null, true, null);
                break;
            case FREEVIDEO_TYPE.HOURLY:
                TakeGift();
                break;
        }
    }

    /// <summary>Credits the timed gift when it shows "FREE"; false (and nothing) while it counts down.</summary>
    public static bool TakeGift()
    {
        var now = Now();
        if (!GiftAvailable(now)) return false;
        // Storing the claim time restarts the wait: a second call right after finds about 1800
        // seconds left and returns false, so a double tap credits the diamonds once.
        PlayerPrefs.SetString(KeyGiftTime, now.ToString(TimeFormat, CultureInfo.InvariantCulture));
        TopBar.UpdateDiamond(GiftDiamonds, Income_Type.HOURLY_GIFT.ToString());
        return true;
    }

    /// <summary>
    /// Runs once the rewarded video has been granted. A song or ball goes straight on to play,
    /// while HOURLY has no case here because its gift needs no video.
    /// </summary>
    public void Completed()
    {
        switch (type)
        {
            case FREEVIDEO_TYPE.SONG:
                AnalyticHelper.song_start_source = "free_video_song";
                play?.SetActive(true);
                SongList.OpenSongAndPlay(Song(), 0);
                break;
            case FREEVIDEO_TYPE.BALL:
                play?.SetActive(true);
                Configuration.SetOpenBall(idInt, 0, true);
                AnalyticHelper.song_start_source = "free_video_ball";
                Util.GoToGamePlay(null, SONG_MODE.NORMAL);
                break;
            case FREEVIDEO_TYPE.THEME:
                play?.SetActive(true);
                // A theme is only unlocked here; selecting it and starting the game wait for the
                // next tap, which Button_Click handles as granted.
                Configuration.SetOpenTheme(idInt, true);
                break;
        }
    }
}
