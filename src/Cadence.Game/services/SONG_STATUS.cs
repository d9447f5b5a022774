namespace Cadence.Game.Services;

/// <summary>Song events; the value names are the event names sent, so they must not be renamed.</summary>
public enum SONG_STATUS
{
    song_fail, song_start, song_start_first, song_result_first, song_replay, song_end, song_revive, song_result,
    song_preview, song_preview_click, song_impression, song_click, song_ap, song_loaded, song_suggest_click,
    song_suggest_show, continue_impression, song_unlock,
}
