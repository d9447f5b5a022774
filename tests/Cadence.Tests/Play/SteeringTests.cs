/*
 * Checks how a sideways drag becomes ball movement, from pixel scale to the ball's position. Two
 * theories call the GameController formulas directly; the facts drive a live run frame by frame
 * through StartedRun, moving the runner's pointer and reading Ball.b. Settings go in after
 * NewRunner and before the step or call that depends on them.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class SteeringTests
{
    private static HeadlessRunner StartedRun(float gap = 1f)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        var notes = HeadlessPlay.NotesFromTimes(Enumerable.Range(0, 30).Select(i => 1f + i * gap));
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(100f), notes, autoPlay: false);
        PlayTestKit.TapCentre(run);
        return run;
    }

    /// <summary>
    /// Travel is 28.5 / width per pixel at zero sensitivity. A positive setting adds 4 per unit and
    /// a negative one takes off 2 per unit, so 2 gives 36.5 and -2 gives 24.5. In the last row the
    /// divisor is the screen fix of 1000, not the width of 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1080f, 2.639f)]
    [InlineData(2f, 0f, 1080f, (8f + 28.5f) / 1080f * 100f)]
    [InlineData(-2f, 0f, 1080f, (-4f + 28.5f) / 1080f * 100f)]
    [InlineData(0f, 1000f, 540f, 2.85f)]
    public void FingerSpeed_HundredPixelDrag(float sensitivity, float screenFix, float width, float travel)
    {
        var run = PlayTestKit.NewRunner();
        run.Source.WindowSize = new Vector2(width, 1920f);
        run.Step();
        PlayerPrefs.SetFloat("Touch_Sensitive", sensitivity);
        PlayTestKit.RC.FingerSpeedScreenFix = screenFix;
        Assert.Equal(travel, GameController.ComputeFingerSpeed() * 100f, 2);
    }

    [Theory]
    [InlineData(1f, 100f, 1f / 4.1f)]
    [InlineData(1f, 400f, GameController.MaxSteeringGain)]
    [InlineData(3f, 200f, GameController.MaxSteeringGain)]
    public void SteeringGain_ClosesAShareOfTheGapPerStep_AlwaysBelowOne(float timeScale, float bpm, float gain)
    {
        PlayTestKit.NewRunner();
        Assert.Equal(gain, GameController.SteeringGain(timeScale, bpm), 4);
        Assert.True(GameController.SteeringGain(timeScale, bpm) < 1f);
    }

    [Fact]
    public void Drag_MovesTheBallTowardTheFingerWithoutOvershootAtHighTempo()
    {
        var run = StartedRun();
        var ball = Ball.b;
        var src = run.Source;
        var start = src.Pointer;
        src.PointerHeld = true;
        // This step registers the press at the starting point, so the later pointer move counts as
        // a drag from there.
        run.Step();
        src.Pointer = start + new Vector2(40f, 0f);
        var xs = new List<float>();
        for (int i = 0; i < 20; i++) { run.Step(); xs.Add(ball.transform.position.X); }
        float target = GameController.controller.destination;
        // A target near zero would let the no-overshoot checks pass without real movement.
        Assert.True(target > 1f);
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-5f && xs[i] <= target + 1e-4f);
        Assert.Equal(target, xs[^1], 1);
    }

    [Fact]
    public void SideLimit_StopsTheBallAtTheLimitAndADragBackMovesItAtOnce()
    {
        var run = StartedRun();
        PlayTestKit.RC.FingerMaxX = 3f;
        var ball = Ball.b;
        var src = run.Source;
        var start = src.Pointer;
        src.PointerHeld = true;
        run.Step();
        src.Pointer = start + new Vector2(400f, 0f);
        run.Step(12);
        Assert.Equal(3f, ball.transform.position.X, 4);
        // Still 360 pixels right of the press: the ball leaves the limit only if travel beyond 3
        // was not stored up.
        src.Pointer = start + new Vector2(360f, 0f);
        run.Step(3);
        Assert.True(ball.transform.position.X < 3f - 0.1f, "x=" + ball.transform.position.X);
    }

    [Fact]
    public void WithoutAFinger_TheBallKeepsItsLane()
    {
        var run = StartedRun();
        var ball = Ball.b;
        run.Step(20);
        Assert.Equal(0f, ball.transform.position.X);
    }
}
