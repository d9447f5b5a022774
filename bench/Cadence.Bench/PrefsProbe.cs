using System.Diagnostics;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Bench;

/// <summary>
/// Main-thread cost of one settings change as the frame sees it, with a stored catalogue copy of
/// 100,000 songs: written through at once with the copy inside the preference file (the old
/// layout), written through with the copy in its own file, and deferred to the frame's end and a
/// worker (the game's store). Reports medians; asserts nothing.
/// </summary>
public static class PrefsProbe
{
    private const int Changes = 25;

    public static int Run(string[] args)
    {
        Log.Enabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "cadence-bench-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string catalogue = string.Concat(Enumerable.Range(0, 100_000).Select(i => "song_" + i + ".mp3,Song " + i + ",120,0,OPEN||"));
            Console.WriteLine($"one settings change, main-thread time (median of {Changes}); stored catalogue copy {catalogue.Length / 1024} KB");
            Report("write-through, copy inside prefs.json (before)", Measure(dir, "a", ownFile: false, deferred: false, catalogue));
            Report("write-through, copy in its own file", Measure(dir, "b", ownFile: true, deferred: false, catalogue));
            Report("deferred to the frame's end (the game's store)", Measure(dir, "c", ownFile: true, deferred: true, catalogue));
        }
        finally
        {
            Log.Enabled = true;
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
        return 0;
    }

    private static void Report(string what, double ms) => Console.WriteLine($"  {what,-50} {ms,8:F3} ms");

    private static double Measure(string dir, string name, bool ownFile, bool deferred, string catalogue)
    {
        string path = Path.Combine(dir, name, FilePrefStore.FileName);
        var store = new FilePrefStore(path, deferred);
        if (ownFile) store.KeepInOwnFile("rc_Songs_QLM", "Songs_QLM.txt");
        for (int i = 0; i < 300; i++) store.SetInt("setting_" + i, i);
        store.SetString("rc_Songs_QLM", catalogue);
        store.Flush();
        var times = new List<double>();
        for (int i = 0; i < Changes; i++)
        {
            long t = Stopwatch.GetTimestamp();
            store.SetInt("diamonds", i);
            store.EndOfFrame();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            store.WaitForWrites();
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
