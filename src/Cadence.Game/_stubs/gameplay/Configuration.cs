/*
 * Holds the chosen song with the tutorial, auto-play and content tool flags, and stores each
 * song's best results. The flags and the song live on one scene instance, while results, selected
 * ball and admin mark go through PlayerPrefs in static methods that work without one. Both kinds
 * of best result build their preference names through Key.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stand-in until the settings store lands: only the members the play scene calls.
public class Configuration : Behaviour
{
    public static Configuration instance;

    public bool isTutorial;
    public bool isGamePlayTutorial;
    public bool isAutoPlay;
    public bool enableContentTool;
    public Song currentSong;

    protected override void Awake()
    {
        // A second copy destroys its own object and leaves before touching the static, so the
        // first keeps its state.
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetGamePlayTutorial() => isGamePlayTutorial = isTutorial;

    public Song GetCurrentSong() => currentSong;

    public static bool isAdmin() => PlayerPrefs.GetInt("IsAdmin", 0) == 1 || (instance.IsAlive() && instance.enableContentTool);

    public static int GetSelectedBall() => PlayerPrefs.GetInt("selected_ball", 0);

    /// <summary>
    /// NORMAL adds no prefix: song "a" is stored under "bestscorea", in HARD under
    /// "bestscoreHARD_a".
    /// </summary>
    private static string Key(string id, SONG_MODE mode) => mode == SONG_MODE.NORMAL ? id : mode + "_" + id;

    public static int GetBestScore(string id, SONG_MODE mode) => PlayerPrefs.GetInt("bestscore" + Key(id, mode), 0);

    public static void SetBestScore(int score, string id, SONG_MODE mode)
    {
        // A lower score is dropped and an equal one is written again.
        if (score < GetBestScore(id, mode)) return;
        PlayerPrefs.SetInt("bestscore" + Key(id, mode), score);
    }

    public static int GetBestStars(string id, SONG_MODE mode) => PlayerPrefs.GetInt("beststars" + Key(id, mode), 0);

    public static void SetBestStars(int stars, string id, SONG_MODE mode) => PlayerPrefs.SetInt("beststars" + Key(id, mode), stars);
}
