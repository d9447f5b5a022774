using Korvane.ContentReader;

namespace Cadence.Game.Core;

/// <summary>
/// The player record "PlayerData": every song ever loaded, most recent first. It also fronts the
/// local note cache, the stored note lists of songs whose notes came from analysing their audio.
/// The songs in the list are the copies read from the file, not the catalogue's objects; match
/// them by path.
/// </summary>
[Serializable]
public class PlayerData
{
    public const string RecordName = "PlayerData";

    /// <summary>(song path, song) pairs, newest first.</summary>
    public List<KeyValuePair<string, Song>> dicSongsRecent = new();

    /// <summary>True when this object came from storage; never stored itself.</summary>
    [NonSerialized] public bool isLoad;

    /// <summary>
    /// The stored record, or a new empty one when there is none or it cannot be read; marked as
    /// loaded either way. The game keeps the result as its one player record (CoreData).
    /// </summary>
    public static PlayerData Load()
    {
        var data = StorageUtils.LoadData<PlayerData>(RecordName) ?? new PlayerData();
        data.isLoad = true;
        return data;
    }

    public void AddRecentSong(Song song)
    {
        if (song == null) return;
        dicSongsRecent ??= new List<KeyValuePair<string, Song>>();
        dicSongsRecent.RemoveAll(p => string.Equals(p.Key, song.path, StringComparison.Ordinal));
        dicSongsRecent.Insert(0, new KeyValuePair<string, Song>(song.path, song));
        Save();
    }

    public void Save() => StorageUtils.SaveData(RecordName, this);

    public List<Song> GetRecentSongs()
    {
        dicSongsRecent ??= new List<KeyValuePair<string, Song>>();
        var songs = new List<Song>(dicSongsRecent.Count);
        foreach (var pair in dicSongsRecent) songs.Add(pair.Value);
        return songs;
    }

    public static void SaveLocalNote(string songPath, List<NoteData> notesData)
    {
        if (notesData == null)
        {
            Cadence.Engine.Log.Warning("[SaveData] no notes to store for " + songPath);
            return;
        }
        StorageUtils.SaveData(GetFileNameLocalNote(songPath), notesData);
    }

    /// <summary>The stored note list of the song, or null when there is none or it is not a note list.</summary>
    public static List<NoteData> LoadLocalNote(string songPath) =>
        StorageUtils.LoadData<List<NoteData>>(GetFileNameLocalNote(songPath));

    public static bool IsExitsLocalNotes(string songPath) => StorageUtils.IsExists(GetFileNameLocalNote(songPath));

    public static string GetFileNameLocalNote(string songPath) => Util.MD5Hash(songPath);
}
