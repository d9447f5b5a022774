/*
 * Carries the state of one run and the steps the menus trigger: prepare, start, stop, continue and
 * save. GameStop chooses between the continue offer and the game over screen, and GameContinue
 * counts each revival against the limit that choice uses. SaveScoreAndDiamond turns the run's
 * totals into stored results. Song events go through FireSongEvent, which takes the song from
 * NotesManager, and screens are checked for being alive before use.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stub: the run controller; the real type is owned by the gameplay work. It carries the run
// fields and the few steps the menus call, enough for the screens to run against.
public class GameController : Behaviour
{
    public static GameController controller;

    public int score;
    public int diamond;
    public int stars;
    public int continueCount;
    public int perfectCountMax;
    public bool isChallange;
    public bool zenMode;
    public bool isPlaying;

    /// <summary>
    /// FireSongEvent appends each status in order, so the course of a run can be read back.
    /// </summary>
    public readonly List<SONG_STATUS> firedEvents = new();
    public int prepareCalls, zenStarts, resumeCalls;
    public bool overlayShown = true;

    protected override void Awake() => controller = this;
    protected override void OnDestroy() { if (controller == this) controller = null; }

    /// <summary>
    /// Null when no NotesManager is alive, so users of this must allow for a run without a song.
    /// </summary>
    private static Song RunSong => NotesManager.instance.IsAlive() ? NotesManager.instance.song : null;

    public bool IsZendMode() => zenMode;

    /// <summary>
    /// Needs continues left and a high enough score. With limits 5 and 10, a fourth continue
    /// already used and score 10 still pass; five used, or score 9, do not.
    /// </summary>
    public bool IsAbleToContinue()
    {
        var rc = RemoteConfig.instance;
        int max = rc.IsAlive() ? rc.Reborn_MaxRebornVideo : 5;
        int min = rc.IsAlive() ? rc.Reborn_MinScore : 10;
        return continueCount < max && score >= min;
    }

    public void GamePrepare(bool isReplay)
    {
        prepareCalls++;
        // Cleared before the event and the screens below, so they don't see the last run's
        // numbers.
        score = 0; diamond = 0; stars = 0;
        if (isReplay) FireSongEvent(SONG_STATUS.song_replay);
        if (TopBar.instance.IsAlive()) TopBar.instance.GamePrepare();
        if (UIController.ui.IsAlive()) UIController.ui.gamePrepare();
    }

    public void GameStart()
    {
        isPlaying = true;
        AnalyticHelper.Hub?.ResumePlayTimeCount();
    }

    public void GameStop(bool force)
    {
        isPlaying = false;
        var ui = UIController.ui;
        if (!ui.IsAlive()) return;
        // The offer is skipped when force is set or its screen is missing; the run then ends at
        // game over.
        if (IsAbleToContinue() && !force && ui.continueui.IsAlive()) ui.continueui.SetActive(true);
        else if (ui.gameover.IsAlive()) ui.gameover.Active();
    }

    public void GameContinue()
    {
        continueCount++;
        FireSongEvent(SONG_STATUS.song_revive);
        if (UIController.ui.IsAlive() && UIController.ui.gameui.IsAlive()) UIController.ui.gameui.SetActive(true);
    }

    public void Resume()
    {
        resumeCalls++;
        // Time must run at normal speed again before the UI resumes.
        Time.timeScale = 1f;
        if (UIController.ui.IsAlive()) UIController.ui.Resume();
    }

    public void ZenModeStart() => zenStarts++;

    public void ToggleOverlay(bool enable) => overlayShown = enable;

    public void SaveScoreAndDiamond()
    {
        // Credits all of diamond and doesn't clear it, so a second call in the same run would
        // credit it again.
        if (diamond > 0) TopBar.UpdateDiamond(diamond, nameof(Income_Type.COLLECT_DIAMOND));
        var song = RunSong;
        // Zen runs still earn diamonds but leave best results alone.
        if (!IsZendMode() && song != null)
        {
            // Only a strictly higher score is stored and reported. Stars are compared separately,
            // so a run can improve one without the other.
            if (score > Configuration.GetBestScore(song.path, song.currentMode))
            {
                Configuration.SetBestScore(score, song.path, song.currentMode);
                if (CoreUser.instance.IsAlive()) CoreUser.instance.ReportScore(score, song.path, song.currentMode);
            }
            if (stars > Configuration.GetBestStars(song.path, song.currentMode))
                Configuration.SetBestStars(stars, song.path, song.currentMode);
        }
        PlayerPrefs.Save();
    }

    public void FireSongEvent(SONG_STATUS status)
    {
        firedEvents.Add(status);
        var p = AnalyticHelper.GetDefaultParam(false);
        // Only a fail, revive or result carries the run's totals; other events, such as a replay,
        // go out with the default parameters.
        if (status is SONG_STATUS.song_fail or SONG_STATUS.song_revive or SONG_STATUS.song_result)
        {
            p["score"] = score;
            p["stars"] = stars;
            p["currency"] = diamond;
            p["type_currency"] = "diamond";
        }
        AnalyticHelper.Song(status, RunSong, p);
    }
}
