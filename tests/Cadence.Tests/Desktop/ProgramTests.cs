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
}
