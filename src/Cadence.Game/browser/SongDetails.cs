using Cadence.Engine;

namespace Cadence.Game;

/// <summary>The song-details popup (template "SongDetails"); while it is open the play scene starts no run.</summary>
public class SongDetails : PopupUI
{
    public static SongDetails instance { get => SingleInstance<SongDetails>.Value; set => SingleInstance<SongDetails>.Value = value; }

    public Song song;
    public string title = "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetSong(Song song)
    {
        this.song = song;
        title = song?.name ?? "";
        if (song != null) AnalyticHelper.FireEvent(FIRE_EVENT.Button_SongInfo, new AnalyticsParams { ["item_name"] = song.name ?? "" });
    }
}
