/*
 * Checks whether music playback keeps pace with the song time a game adds up frame by frame. Run
 * loads the song, then calls its local Frame over and over; each call steps the world and then the
 * audio device, so loading and playback are both driven from there. The result is 0 after playing,
 * or 1 if the song is not ready within 10 seconds.
 */
using System.Diagnostics;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.RaylibBackend;
using Cadence.Game;

namespace Cadence.Bench;

/// <summary>
/// Plays a built-in song on the desktop audio device at 60 frames per second and reads, every
/// second, how far the music's own position has moved away from the game's song time. Run with
/// `dotnet run -c Release --project bench/Cadence.Bench -- drift [song.mp3]`.
/// </summary>
public static class DriftProbe
{
    public static int Run(string[] args)
    {
        string song = args.Length > 1 ? args[1] : "cadence_pocket_rocket.mp3";
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "songs", song);
        World.Reset();
        var device = new RaylibAudioDevice();
        AudioSystem.Device = device;
        Console.WriteLine("device: " + (device.IsReal ? "real" : "virtual (no sound device opened)"));

        var sdk = SuperpoweredSDK.instanceSafe;
        sdk.LoadMusic(path, false, false);
        var clock = Stopwatch.StartNew();
        double last = 0;
        float Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            // Real time since the previous call, so a late frame is made up by a longer step.
            float dt = (float)(now - last);
            last = now;
            World.Current.Step(dt);
            device.Update(World.Current.Clock.unscaledDeltaTime);
            double next = now + 1.0 / 60.0;
            // Whole milliseconds only: 4.2 ms of work leaves 12.47, which sleeps 12.
            int sleep = (int)((next - clock.Elapsed.TotalSeconds) * 1000);
            if (sleep > 0) Thread.Sleep(sleep);
            return dt;
        }

        while (!sdk.isReady && clock.Elapsed.TotalSeconds < 10) Frame();
        if (!sdk.isReady) { Console.WriteLine("the song did not load"); return 1; }
        sdk.PlayMusic();
        float songTime = 0f, worst = 0f, nextReport = 1f;
        while (sdk.IsPlaying() && songTime < sdk.musicLength - 1f)
        {
            Frame();
            // Adds the engine's own delta, not Frame's return value, to follow what game code
            // sees.
            songTime += Time.deltaTime * sdk.GetSpeed();
            if (songTime >= nextReport)
            {
                // Positive means the music is ahead: 5.012 against 5.000 is 12 ms.
                float drift = sdk.GetPosition() - songTime;
                // Compared by size but kept with its sign, and sampled only at the reports.
                if (MathF.Abs(drift) > MathF.Abs(worst)) worst = drift;
                Console.WriteLine($"t={songTime,7:F2}s music={sdk.GetPosition(),7:F3}s drift={drift * 1000f,7:F1} ms");
                nextReport += 1f;
            }
        }
        Console.WriteLine($"worst drift over {songTime:F1} s: {worst * 1000f:F1} ms");
        device.Close();
        return 0;
    }
}
