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

    /// <param name="firstPicture">Shows the game's first picture once the window is open, before the audio device opens, as the program does.</param>
    public static IFrameSource Open(World world, Action<IFrameSource> firstPicture = null)
    {
        RaylibFrameSource.WarmUpFirstPicture();
        RaylibFrameSource window;
        using (FrameProfile.Time("open the backend: window")) window = new RaylibFrameSource(supersampling: Supersampling);
        RaylibFrameSource.SetFrameRateCap(0);
        firstPicture?.Invoke(window);
        using var _ = FrameProfile.Time("open the backend: audio device");
        var audio = new RaylibAudioDevice();
        window.Audio = audio;
        AudioSystem.Device = audio;
        var start = Stopwatch.StartNew();
        world.Clock.RealTimeSource = () => start.Elapsed.TotalSeconds;
        return window;
    }
}
