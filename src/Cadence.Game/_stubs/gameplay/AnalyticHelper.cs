/*
 * Defines the song statuses and screen names, and records song events by name in one static list
 * instead of sending them. Song and Endless go through Add, while the playtime and location calls
 * do nothing.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until analytics lands: the song events are kept for tests instead of being sent.
public enum SONG_STATUS
{
    song_fail = 0, song_start = 1, song_start_first = 2, song_result_first = 3, song_replay = 4, song_end = 5,
    song_revive = 6, song_result = 7, song_preview = 8, song_preview_click = 9, song_impression = 10, song_click = 11,
    song_ap = 12, song_loaded = 13, song_suggest_click = 14, song_suggest_show = 15, continue_impression = 16, song_unlock = 17,
}

public enum LOCATION_NAME { PREPARE_GAME, PLAY_GAME, RESULT_GAME, CONTINUE_GAME, PAUSE_GAME, GAME_SETTINGS, DOWNLOAD_SONG, HOME }

public static class AnalyticHelper
{
    public static readonly List<string> sent = new();

    /// <summary>
    /// Bounds memory by emptying the whole list once it holds 4097 entries, so a reader may find
    /// earlier events gone.
    /// </summary>
    private static void Add(string e) { if (sent.Count > 4096) sent.Clear(); sent.Add(e); }

    /// <summary>
    /// Each call returns a fresh empty dictionary, so callers can add their own keys without
    /// affecting one another.
    /// </summary>
    public static Dictionary<string, object> GetDefaultParam(bool includeScreen) => new();
    public static void Song(SONG_STATUS status, Song song, Dictionary<string, object> param) => Add(status.ToString());
    /// <summary>
    /// Only laps up to 10 are recorded: lap 3 gives "song_endless_3_start" or
    /// "song_endless_3_fail", and lap 11 gives nothing.
    /// </summary>
    public static void Endless(int lap, Song song, bool isFailed) { if (lap <= 10) Add("song_endless_" + lap + (isFailed ? "_fail" : "_start")); }
    public static void ResumePlayTimeCount() { }
    public static void SetCurrentLocation(LOCATION_NAME location) { }
    public static void SetCurrentPopup(LOCATION_NAME location) { }
}
