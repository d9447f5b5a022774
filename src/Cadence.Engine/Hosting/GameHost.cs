using System.Numerics;
using Cadence.Engine.Audio;

namespace Cadence.Engine.Hosting;

/// <summary>
/// A backend as the loop sees it: it reads the devices into the frame's input, tells how much
/// real time passed, and draws the world once the frame's logic ran.
/// </summary>
public interface IFrameSource
{
    /// <summary>Window size in pixels.</summary>
    Vector2 WindowSize { get; }
    bool ShouldQuit { get; }
    /// <summary>Polls the devices into <paramref name="input"/> and returns the real seconds since the last frame.</summary>
    float BeginFrame(InputFrame input);
    /// <summary>App pause (minimised) and focus changes seen since the last frame; null when none.</summary>
    bool? PauseChanged { get; }
    bool? FocusChanged { get; }
    void Render(World world);
    bool SaveScreenshot(string path);
    void Close();
}

/// <summary>Options of one run of the loop.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames; 0 runs until the window closes or <see cref="GameHost.Quit"/>.</summary>
    public int MaxFrames;
    /// <summary>Save a PNG of the last frame (with <see cref="MaxFrames"/>).</summary>
    public string ScreenshotFile;
}

/// <summary>Runs the world frame by frame on a backend until it quits.</summary>
public static class GameHost
{
    private static bool quitRequested;
    private static int exitCode;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit(int code = 0)
    {
        quitRequested = true;
        exitCode = code;
    }

    public static bool QuitRequested => quitRequested;

    /// <summary>Runs one frame: input, logic, audio, drawing.</summary>
    public static void RunFrame(IFrameSource source, World world)
    {
        world.Input.ScreenSize = source.WindowSize;
        float dt = source.BeginFrame(world.Input.Next);
        if (source.PauseChanged is bool p) { if (p) AudioSystem.Device.PauseAll(); else AudioSystem.Device.ResumeAll(); world.SendApplicationPause(p); }
        if (source.FocusChanged is bool f) world.SendApplicationFocus(f);
        world.Step(dt);
        AudioSystem.Device.Update(world.Clock.unscaledDeltaTime);
        source.Render(world);
    }

    /// <summary>Runs frames until the source or the game quits; returns the exit code.</summary>
    public static int Run(IFrameSource source, HostOptions options)
    {
        quitRequested = false;
        exitCode = 0;
        var world = World.Current;
        int frames = 0;
        try
        {
            while (!source.ShouldQuit && !quitRequested)
            {
                RunFrame(source, world);
                frames++;
                if (options.MaxFrames > 0 && frames >= options.MaxFrames) break;
            }
            if (!string.IsNullOrEmpty(options.ScreenshotFile) && !source.SaveScreenshot(options.ScreenshotFile))
            {
                Console.Error.WriteLine("could not save screenshot " + options.ScreenshotFile);
                if (exitCode == 0) exitCode = 3;
            }
            world.SendApplicationQuit();
        }
        finally
        {
            source.Close();
        }
        return exitCode;
    }
}
