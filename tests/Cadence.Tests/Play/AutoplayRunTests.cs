using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class AutoplayRunTests
{
    [Fact]
    public void AutoplayCompletesAMinuteAt120BpmWithEighths_LandingEveryPlatform()
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 60f, 4));
        var result = HeadlessPlay.RunSong(run, PlayTestKit.MakeSong(120f), notes, 62f);
        Assert.True(result.completed, result.ToString());
        Assert.Equal(notes.Count, result.landings);
        Assert.Equal(notes.Count, result.perfectMax);
        Assert.Equal(3, result.stars);
    }
}
