/*
 * Holds the single settings object and answers catalogue questions from the stored preferences: a
 * song's type, the current song and the language version.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stub of the settings store: only the members the catalogue calls.
public class Configuration : Behaviour
{
    public static Configuration instance;
    public bool enableContentTool;

    protected override void Awake()
    {
        // A second copy destroys its whole game object and returns before it can replace the live
        // instance.
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The stored text for the id wins over def, and empty stored text falls back to def. VIDEO and
    /// PUSH skip the store altogether and count as OPEN, while text that does not parse gives LOCK.
    /// </summary>
    public static SONGTYPE GetSongType(string id, string def)
    {
        if (def == "VIDEO" || def == "PUSH") return SONGTYPE.OPEN;
        string text = PlayerPrefs.GetString(id ?? "", def);
        if (string.IsNullOrEmpty(text)) text = def;
        return Song.TryParseType(text, out var t) ? t : SONGTYPE.LOCK;
    }

    public Song GetCurrentSong()
    {
        var sm = SongManager.instance;
        if (sm == null) return null;
        // A missing key becomes null so that both lookups by id are skipped.
        string id = PlayerPrefs.HasKey("current_song") ? PlayerPrefs.GetString("current_song") : null;
        // Local songs are tried before the catalogue, so a local one wins when both hold the same
        // id. After that come the first OPEN catalogue song, the first of any type, the first
        // local song, and null when both lists are empty.
        if (id != null && sm.localSongList.TryGetValue(id, out var local)) return local;
        if (id != null && sm.songs.TryGetValue(id, out var official)) return official;
        foreach (var s in sm.songs.Values) if (s.type == "OPEN") return s;
        foreach (var s in sm.songs.Values) return s;
        foreach (var s in sm.localSongList.Values) return s;
        return null;
    }

    public static string GetLanguageVersion() => PlayerPrefs.GetString("language_version", RemoteConfig.LanguageVersion_Local);
}
