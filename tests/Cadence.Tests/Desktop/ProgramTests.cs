/*
 * Runs the whole desktop program inside the test process by calling Program.Main, then checks its
 * exit code, its console output and the static state it leaves behind. The headless song runs play
 * themselves and report their outcome as a result line. Because Console.Out, the link opener, the
 * log event and the preference store are shared by the process, tests that replace or subscribe to
 * them undo that in a finally block.
 */
using Cadence.Desktop;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Desktop;

public class ProgramTests
{
    [Fact]
    public void AHeadlessRunOfThirtyFramesEndsCleanly()
    {
        int code = Program.Main(new[] { "--headless", "--frames", "30" });

        Assert.Equal(0, code);
        // The world outlives Main, so its clock can show that exactly the requested number of
        // frames ran.
        Assert.Equal(30, World.Current.Clock.frameCount);
        Assert.False(AudioSystem.Device.IsReal);
        Assert.Equal("Init", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// The text is split into arguments after --song, so a case can add further flags. An unknown
    /// song and theme 4 both end with code 2 and leave standard output empty.
    /// </summary>
    [Theory]
    [InlineData("cadence_morning_glass", 0, "result: completed=true")]
    [InlineData("cadence_no_such_song", 2, "")]
    [InlineData("cadence_morning_glass --theme 16", 0, "result: completed=true")]
    [InlineData("cadence_morning_glass --theme 4", 2, "")]
    public void AHeadlessAutoplaySongRun_PrintsTheResultLineAndExitsByTheOutcome(string song, int expectedCode, string line)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Main(new[] { "--headless", "--autoplay", "--song" }.Concat(song.Split(' ')).ToArray()); }
        finally { Console.SetOut(previous); }

        Assert.Equal(expectedCode, code);
        if (line.Length > 0) Assert.StartsWith(line, output.ToString());
        else Assert.Equal("", output.ToString());
    }

    /// <summary>With a window, links go to the desktop opener (which refuses what is not http or https); headless, they are only logged.</summary>
    [Theory]
    [InlineData(false, "[OpenURL] refused")]
    [InlineData(true, "[OpenURL] file:///etc/passwd")]
    public void The_desktop_program_opens_links_through_the_desktop_opener(bool headless, string logged)
    {
        var previous = Util.UrlOpener;
        var lines = new List<string>();
        Action<LogEntry> grab = e => lines.Add(e.Message);
        Log.Written += grab;
        try
        {
            // Replaces the static link opener according to Headless; the next line calls it
            // directly, and only the log shows which one was installed.
            Program.InstallDesktopServices(new Options { Headless = headless });
            Util.UrlOpener("file:///etc/passwd");
        }
        finally
        {
            Log.Written -= grab;
            Util.UrlOpener = previous;
        }
        Assert.Contains(lines, l => l.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_autoplay_song_run_takes_the_remote_configuration_it_is_given()
    {
        using var temp = new Cadence.Tests.Engine.TempFolder();
        string remote = temp.File("remote.json");
        File.WriteAllText(remote, "{\"Tile_Size\": 3.25, \"FingerSensitivity\": 5.5}");
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(new[] { "--headless", "--autoplay", "--song", "cadence_morning_glass", "--frames", "240",
                                        "--data", temp.File("data"), "--remote-config", remote });
        }
        finally
        {
            Console.SetOut(previous);
            // Main leaves the game and its preference store set up on the temporary data folder,
            // so both are replaced before later tests run.
            Cadence.Game.GameBootstrap.Reset();
            Cadence.Engine.Storage.PlayerPrefs.Store = new Cadence.Engine.Storage.MemoryPrefStore();
        }

        Assert.Equal(0, code);
        Assert.StartsWith("result: ", output.ToString());
        // Both numbers have exact float values, so they can be compared without a tolerance.
        Assert.Equal((3.25f, 5.5f), (RemoteConfig.instance.Tile_Size, RemoteConfig.instance.FingerSensitivity));
    }
}
