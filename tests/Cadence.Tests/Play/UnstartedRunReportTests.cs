/*
 * Loads a play scene without auto play or a tap, and checks that the installed report prints its
 * result line and requests quit. Console.Out is shared by the whole process, so it is restored
 * even when an assertion fails.
 */
using Cadence.Engine.Hosting;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class UnstartedRunReportTests
{
    [Fact]
    public void APlaySceneThatWaitsForItsStartTap_EndsTheHeadlessProgramWithOneLine()
    {
        var run = PlayTestKit.NewRunner();
        UnstartedRunReport.Install();
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 10f, 0));
            var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, autoPlay: false, prepare: 4);
            Assert.Equal(GameStatus.DIE, gc.game);
        }
        finally { Console.SetOut(previous); }

        // Compares the whole captured text, so a second line or other console output would fail
        // too.
        Assert.Equal("result: none (the run was not started)" + Environment.NewLine, output.ToString());
        Assert.True(GameHost.QuitRequested);
    }
}
