using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Game;

namespace Cadence.Bench;

/// <summary>
/// One whole autoplay run of the longest built-in song on the headless backend, timing every
/// frame's game logic (physics, updates, routines, camera; the headless backend draws nothing).
/// Run with `dotnet run -c Release --project bench/Cadence.Bench -- frames [song] [theme]`.
/// </summary>
public static class FrameTimeProbe
{
    public static int Run(string[] args)
    {
        string song = args.Length > 1 ? args[1] : "cadence_pocket_rocket";
        int? theme = args.Length > 2 && int.TryParse(args[2], out int t) ? t : null;
        Log.Enabled = false;
        // A first, untimed run lets the JIT settle so the figures are those of a warm game.
        new HeadlessRunner();
        HeadlessPlay.RunBuiltInSong(new HeadlessRunner(false), song, 0, theme);

        var run = new HeadlessRunner();
        var times = new List<double>(10000);
        run.FrameTimed = t => times.Add(t);
        var result = HeadlessPlay.RunBuiltInSong(run, song, 0, theme);
        Log.Enabled = true;
        if (times.Count == 0) { Console.WriteLine("no frames ran: " + result.error); return 1; }
        times.Sort();
        double mean = times.Average() * 1000.0;
        double p99 = times[(int)Math.Min(times.Count - 1, Math.Ceiling(times.Count * 0.99) - 1)] * 1000.0;
        double max = times[^1] * 1000.0;
        Console.WriteLine(result.ToString());
        Console.WriteLine($"frames={times.Count} mean={mean:F3} ms p99={p99:F3} ms max={max:F3} ms (budget at 60 fps: 16.667 ms)");
        return 0;
    }
}
