using Cadence.Desktop;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Xunit;

namespace Cadence.Tests.Desktop;

public class ProgramTests
{
    [Fact]
    public void AHeadlessRunOfThirtyFramesEndsCleanly()
    {
        int code = Program.Main(new[] { "--headless", "--frames", "30" });

        Assert.Equal(0, code);
        Assert.Equal(30, World.Current.Clock.frameCount);
        Assert.False(AudioSystem.Device.IsReal);
        Assert.Equal("Init", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData("cadence_morning_glass", 0, "result: completed=true")]
    [InlineData("cadence_no_such_song", 2, "")]
    public void AHeadlessAutoplaySongRun_PrintsTheResultLineAndExitsByTheOutcome(string song, int expectedCode, string line)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Main(new[] { "--headless", "--autoplay", "--song", song }); }
        finally { Console.SetOut(previous); }

        Assert.Equal(expectedCode, code);
        if (line.Length > 0) Assert.StartsWith(line, output.ToString());
        else Assert.Equal("", output.ToString());
    }
}
