/*
 * Sets up what the note tests share: a scene with a remote configuration, a player and a
 * NotesManager whose static ReadNotes and SnapNotes hooks point at a FakeReader. A test fills
 * reader.tabs or writes files through the helpers, calls the manager, and then checks the note
 * list along with what the reader, log and analytics recorded. Dispose points both hooks back at
 * NoteGeneration and detaches the log listener before the base class cleans up.
 */
using Xunit;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Core;
using Korvane.ContentReader;

namespace Cadence.Tests.Play;

/// <summary>
/// A note manager with a live remote configuration and music player, a private data folder, a
/// content reader that hands out prepared notes per tab, and the log and analytics recorded.
/// </summary>
public abstract class NotesFixture : CoreFixture
{
    protected readonly NotesManager notes;
    protected readonly RemoteConfig rc;
    protected readonly SuperpoweredSDK player;
    protected readonly FakeReader reader = new();
    protected readonly List<LogEntry> logs = new();
    protected readonly List<(string name, AnalyticsParams p)> analytics = new();
    /// <summary>
    /// Held in a field because Dispose must remove the same delegate that the constructor added to
    /// the static Log.Written event.
    /// </summary>
    private readonly Action<LogEntry> listener;

    protected NotesFixture()
    {
        Directory.CreateDirectory(AppPaths.DataFolder);
        // At five plays the filter times are the base ones (0.32, 0.17, 0.1); tests of the
        // beginner blend set a lower count.
        PlayerPrefs.SetInt("SongPlayCount", 5);
        AnalyticHelper.EventSink = (name, p) => analytics.Add((name, p));
        // Shares its lock with Logged, so an entry written on another thread cannot change the
        // list during a search.
        listener = e => { lock (logs) logs.Add(e); };
        Log.Written += listener;

        rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        player = new GameObject("Player").AddComponent<SuperpoweredSDK>();
        notes = new GameObject("Notes").AddComponent<NotesManager>();
        NotesManager.ReadNotes = reader.GetNotes;
        NotesManager.SnapNotes = reader.Translate;
    }

    public override void Dispose()
    {
        NotesManager.ReadNotes = NoteGeneration.GetNotes;
        NotesManager.SnapNotes = NoteGeneration.Translate;
        Log.Written -= listener;
        base.Dispose();
    }

    protected bool Logged(string text) { lock (logs) return logs.Any(l => l.Message.Contains(text)); }

    /// <summary>A catalogue song (its note-file events are only reported for catalogue songs).</summary>
    protected static Song NewSong(string path = "song.mp3", float bpm = 120f)
    {
        var song = new Song(path, "Song", bpm, 0f, 0, "OPEN", 1);
        // Reuses a living SongManager, so several songs in one test share a catalogue; a second
        // song with the same path replaces the first entry.
        var catalogue = SongManager.instance.IsAlive() ? SongManager.instance : new GameObject("SongManager").AddComponent<SongManager>();
        catalogue.songs[path] = song;
        return song;
    }

    protected static List<NoteData> Notes(params float[] times) =>
        times.Select(t => new NoteData { timeAppear = t }).ToList();

    protected static float[] Times(IEnumerable<NoteData> list) => list.Select(n => n.timeAppear).ToArray();

    protected static float[] Spaced(int count, float start, float gap) =>
        Enumerable.Range(0, count).Select(i => start + i * gap).ToArray();

    protected static void AssertTimes(float[] expected, IEnumerable<NoteData> actual, float tolerance = 1e-4f)
    {
        float[] got = Times(actual);
        Assert.True(expected.Length == got.Length, "expected " + expected.Length + " notes, got " + got.Length + ": " + string.Join(" ", got));
        for (int i = 0; i < got.Length; i++)
            Assert.True(Math.Abs(expected[i] - got[i]) <= tolerance, "note " + i + ": expected " + expected[i] + ", got " + got[i]);
    }

    /// <summary>Writes a custom chart for a song with a key.</summary>
    protected static void WriteChart(string key, string text)
    {
        // The key alone names the chart, so an empty key writes "midi/.bin".
        string path = FileHelper.LocalPath("midi/" + key + ".bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Gives the song a note file the fake reader will be asked to read.</summary>
    protected static void GiveNoteFile(Song song, int bytes = 64)
    {
        string path = FileHelper.LocalPath(Util.SongToMidi(song.path));
        // The bytes stay blank because FakeReader ignores its data; what counts is the length, and
        // 64 is enough for the manager to go on to the reader.
        File.WriteAllBytes(path, new byte[bytes]);
        song.midiLocalPath = path;
    }

    protected static string ChartText(IEnumerable<float> times) =>
        string.Concat(times.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture) + " "));
}

/// <summary>The content reader's two operations over prepared note lists.</summary>
public sealed class FakeReader
{
    public readonly Dictionary<NoteTab, List<NoteData>> tabs = new();
    public readonly List<NoteTab> asked = new();
    public readonly List<GridSnap> grids = new();
    public float bpm = 120f;
    public NoteTab? throwsOn;

    public void GetNotes(byte[] data, NoteTab tab, Action<List<NoteData>, float> onNotes, Action<string> onError)
    {
        // Recorded before the throw, so a tab that fails still shows up in the order.
        asked.Add(tab);
        if (tab == throwsOn) throw new InvalidOperationException("reader broke on " + tab);
        // Hands out copies, because the manager shifts times and writes durations; a second load
        // must start from the prepared values.
        if (tabs.TryGetValue(tab, out var list)) onNotes(list.Select(n => new NoteData { timeAppear = n.timeAppear, stringIndex = n.stringIndex, nodeID = n.nodeID }).ToList(), bpm);
        else onError("no notes in " + tab);
    }

    public List<NoteData> Translate(float tempo, List<NoteData> list, GridSnap grid)
    {
        grids.Add(grid);
        return list.Take(2).ToList();
    }
}
