using Cadence.Engine;

namespace Cadence.Game;

/// <summary>The home song list. Its rows come with the browser work; the calls other code makes are here.</summary>
public partial class SongList : Behaviour
{
    public static SongList instance;

    /// <summary>Path of the catalogue song whose preview is playing, and the game time it began.</summary>
    public static string previewSongID;
    public static float startPreviewTime;
    /// <summary>The song whose run started last (set at its first frame in the play scene).</summary>
    public static Song lastSong;

    public string selectedTag;
    public int buildCount;
    private readonly Dictionary<string, GameObject> rows = new(StringComparer.Ordinal);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Rebuilds the rows for a tag, the favourite-tip mode and a search keyword; null, false, null keep the current tag.</summary>
    public void BuidList(string tagName = null, bool fromFavorite = false, string keyword = null)
    {
        if (tagName != null) selectedTag = tagName;
        buildCount++;
    }

    public void PushNotificationSong() { }

    /// <summary>The row on screen for a song path, or null.</summary>
    public GameObject GetSongObjectById(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return rows.TryGetValue(path, out var row) && row.IsAlive() ? row : null;
    }

    internal void SetRow(string path, GameObject row) => rows[path] = row;
}
