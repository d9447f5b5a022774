using System.Diagnostics;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.Hosting;
using Cadence.Engine.RaylibBackend;

namespace Cadence.Bench;

/// <summary>The desktop backend as the program opens it, without the frame-rate cap, so a frame's time is its work.</summary>
public static class WindowBackend
{
    /// <summary>Null lets the window decide on supersampling as the game does; true or false forces it.</summary>
    public static bool? Supersampling;

    /// <summary>The window's width in pixels; its height keeps the portrait 9:16 of the default 540 x 960.</summary>
    public static int Width = 540;

    public static IFrameSource Open(World world)
    {
        RaylibFrameSource window;
        using (FrameProfile.Time("open the backend: window")) window = new RaylibFrameSource(Width, Width * 16 / 9, supersampling: Supersampling);
        RaylibFrameSource.SetFrameRateCap(0);
        using var _ = FrameProfile.Time("open the backend: audio device");
        var audio = new RaylibAudioDevice();
        window.Audio = audio;
        AudioSystem.Device = audio;
        var start = Stopwatch.StartNew();
        world.Clock.RealTimeSource = () => start.Elapsed.TotalSeconds;
        return window;
    }
}
