/*
 * Fills one row of the mode popup for a song and carries out the taps on it.
 * SongModeManager.OpenSong calls SetValues, which stores the song and its state for this row's
 * mode, then shows the parts that match. Button_Click and Detail_Click act on that stored pair, so
 * SetValues has to run before either does anything. A tap ends in starting the song, a rewarded
 * video, the need-more offer or the leaderboard.
 */
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// One mode row of the song-mode popup: whether the mode is open, costs the song's diamonds or
/// takes a video, the mode's best stars and score, and its action and leaderboard buttons.
/// </summary>
public class SongModeItem : Behaviour
{
    /// <summary>
    /// Set from outside and only read here; it decides which record, price path and video reward
    /// the row uses.
    /// </summary>
    public SONG_MODE mode;
    /// <summary>The row's place; staggers the entry animation.</summary>
    public int index;
    /// <summary>
    /// A snapshot taken by the last SetValues; taps follow it without asking the song again, so a
    /// changed state shows only after a refill.
    /// </summary>
    public SONGTYPE savedMode;
    public Song song;

    public GameObject scoreObj;
    public GameObject star1, star2, star3;
    public Text bestScoreText, priceText, descText;
    public GameObject buyButton, videoButton, playButton;

    public const float PulseGrowth = 0.08f;

    private Routine entry;

    private static RemoteConfig Rc => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;

    /// <summary>
    /// Lets a row lack any of its optional parts: a missing or destroyed object is skipped.
    /// </summary>
    private static void Show(GameObject go, bool on)
    {
        if (go.IsAlive()) go.SetActive(on);
    }

    /// <summary>
    /// Leaves the three stars and the texts as they were; the OPEN case sets each of them itself.
    /// </summary>
    public void Reset()
    {
        Show(scoreObj, false);
        Show(buyButton, false);
        Show(playButton, false);
        Show(videoButton, false);
        if (descText.IsAlive()) Show(descText.gameObject, false);
    }

    public void SetValues(Song song)
    {
        this.song = song;
        savedMode = song?.GetSongTypeByMode(mode) ?? SONGTYPE.VIDEO;
        bool shown = mode switch
        {
            SONG_MODE.ZEND => Rc.SongMode_Zen,
            SONG_MODE.HARD => Rc.SongMode_Hard,
            _ => true,
        };
        gameObject.SetActive(shown);
        // With a null song the row keeps its earlier look, but the stored song is now null, so
        // both taps return at once.
        if (!shown || song == null) return;
        // Must follow SetActive, since the animation starts only on a row active in the hierarchy.
        StartEntryAnimation();
        // The ZEND row skips the state-dependent parts and keeps them as they are; savedMode is
        // already set, so its button still works.
        if (mode == SONG_MODE.ZEND) return;
        switch (savedMode)
        {
            case SONGTYPE.VIDEO:
                Reset();
                if (descText.IsAlive()) Show(descText.gameObject, true);
                Show(videoButton, true);
                break;
            case SONGTYPE.LOCK:
                Reset();
                if (priceText.IsAlive()) priceText.text = song.diamonds.ToString(CultureInfo.InvariantCulture);
                Show(buyButton, true);
                break;
            case SONGTYPE.OPEN:
                // A row shown before for another song may still hold that song's button.
                Reset();
                int stars = Configuration.GetBestStars(song.path, mode);
                // Two stars light star1 and star2 and turn star3 off, so nothing remains from the
                // previous song.
                Show(star1, stars > 0);
                Show(star2, stars > 1);
                Show(star3, stars > 2);
                int best = Configuration.GetBestScore(song.path, mode);
                if (bestScoreText.IsAlive()) bestScoreText.text = best > 0 ? best.ToString(CultureInfo.InvariantCulture) : "--";
                Show(scoreObj, true);
                Show(playButton, true);
                break;
        }
    }

    private void StartEntryAnimation()
    {
        if (entry != null) StopCoroutine(entry);
        // A pulse stopped midway would leave the row scaled, so the scale returns to one before
        // the next pulse starts.
        transform.localScale = Vector3.One;
        entry = gameObject.ActiveInHierarchy ? StartCoroutine(EntryPulse.Run(transform, index + 0.5f, PulseGrowth)) : null;
    }

    public void Button_Click()
    {
        if (song == null) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.SongMode("song_mode_click", song, mode.ToString());
        // The video callback may run after the row has been filled for another song; these locals
        // keep the song and mode that were tapped.
        var target = song;
        var m = mode;
        switch (savedMode)
        {
            case SONGTYPE.VIDEO:
                var ads = AdsManager.instance;
                if (!ads.IsAlive())
                {
                    Log.Warning("[SongModeItem] no ad manager for the " + m + " video");
                    return;
                }
                ads.ShowRewardAds(SongModeManager.GetVideoReward(m), target, true, completed =>
                {
                    // An unfinished video changes nothing; a completed one opens the mode first
                    // and then starts the song.
                    if (!completed) return;
                    target.SetOpenSongMode(m);
                    Util.GoToGamePlay(target, m);
                });
                break;
            case SONGTYPE.LOCK:
                int balance = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0;
                // A balance equal to the price is enough: with a price of 50, 50 opens the mode
                // and 49 leads to the offer. Without a live Configuration the balance counts as 0.
                if (balance < target.diamonds)
                {
                    Util.ShowNeedMore(target.diamonds, SongModeManager.GetVideoReward(m), target);
                    return;
                }
                target.SetOpenSongMode(m);
                Util.GoToGamePlay(target, m);
                break;
            case SONGTYPE.OPEN:
                Util.GoToGamePlay(target, m);
                break;
        }
    }

    /// <summary>The row's leaderboard button: the mode's board, for an open mode that keeps a score.</summary>
    public void Detail_Click()
    {
        if (song == null || savedMode != SONGTYPE.OPEN || mode == SONG_MODE.ZEND) return;
        // While a leaderboard is alive, further taps do nothing, so a second one is not stacked on
        // it.
        if (BoardManager.instance.IsAlive()) return;
        if (!Configuration.instance.IsAlive() || !Configuration.instance.isAllowFacebook) return;
        AnalyticHelper.Button_Click(BUTTON_NAME.LeaderBoard_Song);
        AnalyticHelper.SongMode("song_mode_leaderboard", song, mode.ToString());
        var popup = Util.ShowPopUp("LeaderBoard");
        var board = popup != null ? popup.GetComponent<BoardManager>() : null;
        if (board != null) board.SetupBoard(song, mode);
    }
}
