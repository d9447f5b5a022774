/*
 * Checks the timing, end values and callbacks of tweens and sequences by stepping a headless
 * engine frame by frame. Each test makes a fresh runner first, starts its tweens, steps a counted
 * number of frames and then reads the value or the recorded callbacks. Because a frame is a fixed
 * 1/60 s, durations turn into exact frame counts: 0.5 s is 30 frames. Many tests stop just before
 * and just after such a boundary, so changing a duration means changing the step counts too.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.Tweening;

public class TweenTests
{
    // Frames are 1/60 s; sixty of them are one second.
    private static HeadlessRunner Fresh() => new();

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void EndsExactlyOnTheTargetAtTheStatedTime(Ease ease)
    {
        var run = Fresh();
        float value = 0.1f;
        int completions = 0;
        Tween.Value(0.1f, 0.7f, 1f, v => value = v).SetEase(ease).OnComplete(() => completions++);

        // 59 frames are 59/60 s, one frame short of the end; the next step must both land on the
        // target and complete.
        run.Step(59);
        Assert.Equal(0, completions);
        Assert.NotEqual(0.7f, value);
        run.Step();
        Assert.Equal(1, completions);
        Assert.Equal(0.7f, value); // exactly, not nearly
        // Further frames must neither repeat the callback nor move the value.
        run.Step(10);
        Assert.Equal(1, completions);
        Assert.Equal(0.7f, value);
    }

    /// <summary>
    /// Expected values are each curve at t = 0.5. OutExpo, for example, gives 1 - 2^-5 = 0.96875,
    /// and InSine gives 1 - cos(45°) = 0.29289. InBack is negative because it first pulls back
    /// below its start.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    public void HalfwayValuesFollowTheEase(Ease ease, float expected)
    {
        var run = Fresh();
        float value = 0f;
        Tween.Value(0f, 1f, 1f, v => value = v).SetEase(ease);
        run.Step(30);
        Assert.Equal(expected, value, 3);
    }

    /// <summary>
    /// The start value is read when the delay ends, not when the tween is made. Halfway through the
    /// move X is therefore (3 + 5) / 2 = 4; a start captured at creation, X = 1, would give 3.
    /// </summary>
    [Fact]
    public void TransformTweensMoveFromWhereTheTargetIsWhenTheyStart()
    {
        var run = Fresh();
        var go = new GameObject("Ball");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.TweenMove(new Vector3(5, 2, 3), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        go.transform.position = new Vector3(3, 2, 3); // moved again before the delay ends
        run.Step(30);
        Assert.Equal(new Vector3(3, 2, 3), go.transform.position);
        run.Step(15);
        Assert.Equal(4f, go.transform.position.X, 3);
        run.Step(15);
        Assert.Equal(new Vector3(5, 2, 3), go.transform.position);
    }

    [Fact]
    public void DelayHoldsOnStartUntilItEnds()
    {
        var run = Fresh();
        var events = new List<string>();
        Tween.Value(0f, 1f, 0.5f, _ => { }).SetDelay(0.5f).OnStart(() => events.Add("start")).OnComplete(() => events.Add("done"));
        // 29 frames stay below the 0.5 s delay and 31 pass it. With the last 29 the total is 60
        // frames, which is the delay plus the 0.5 s duration.
        run.Step(29);
        Assert.Empty(events);
        run.Step(2);
        Assert.Equal(new[] { "start" }, events);
        run.Step(29);
        Assert.Equal(new[] { "start", "done" }, events);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsPausedAndScaledOnesStandStill()
    {
        var run = Fresh();
        var c = UiFactory.Canvas("UI");
        var pausePanel = UiFactory.Panel(c.transform, "Pause", Color.white);
        pausePanel.alpha = 0f;
        var hud = UiFactory.Panel(c.transform, "Hud", Color.white);
        Time.timeScale = 0f;
        pausePanel.TweenFade(1f, 0.5f).SetUnscaled();
        hud.TweenFade(0f, 0.5f);
        // 40 frames are more than the 30 a half-second fade needs, so the scaled fade stays at 1
        // because of the zero time scale and not for lack of frames.
        run.Step(40);
        Assert.Equal(1f, pausePanel.alpha);
        Assert.Equal(1f, hud.alpha);
        Time.timeScale = 1f;
        // Exactly 30 frames finish the fade, so the paused time was not counted towards it.
        run.Step(30);
        Assert.Equal(0f, hud.alpha);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var run = Fresh();
        var a = GameObject.CreateUI("A").rectTransform;
        var b = GameObject.CreateUI("B").rectTransform;
        bool aDone = false, bDone = false;
        a.TweenAnchorPos(new Vector2(100, 0), 1f).SetEase(Ease.Linear).OnComplete(() => aDone = true);
        a.TweenScale(2f, 1f);
        b.TweenAnchorPos(new Vector2(100, 0), 1f).OnComplete(() => bDone = true);
        run.Step(30);

        // Two tweens run on the first target, move and scale, and the result counts both. At frame
        // 30 of 60 the linear move stands at 50.
        Assert.Equal(2, Tween.Kill(a));
        float stoppedAt = a.anchoredPosition.X;
        Assert.Equal(50f, stoppedAt, 1);
        // Brings the total to 70 frames, past the one-second end of both moves: the killed one
        // must stay put and silent while the other completes.
        run.Step(40);
        Assert.Equal(stoppedAt, a.anchoredPosition.X);
        Assert.False(aDone);
        Assert.True(bDone);
        Assert.False(Tween.IsTweening(a));
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCallsBack()
    {
        var run = Fresh();
        var img = UiFactory.Image(UiFactory.Canvas("UI").transform, "Fader", Color.black);
        int done = 0;
        img.TweenFade(0f, 2f).OnComplete(() => done++);
        run.Step(10);
        // Only 10 of 120 frames have run, so the end value and the callback must come from the
        // kill itself, before another step.
        img.TweenKill(complete: true);
        Assert.Equal(0f, img.alpha);
        Assert.Equal(1, done);
        run.Step(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ATweenOnADestroyedTargetStopsSilently()
    {
        var run = Fresh();
        var go = new GameObject("Coin");
        int done = 0;
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        // The log event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.Written += OnLog;
        try
        {
            var t = go.transform.TweenScale(0f, 1f).OnComplete(() => done++);
            run.Step(10);
            EngineObject.Destroy(go);
            // Carries on past the tween's one-second end, so a tween still alive on the destroyed
            // object would have completed or logged an error by now.
            run.Step(60);
            Assert.Equal(0, done);
            Assert.True(t.IsKilled);
            Assert.Empty(errors);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void SequencePlaysAppendedPartsInOrderWithJoinsAndCallbacks()
    {
        var run = Fresh();
        var go = new GameObject("Window");
        var log = new List<string>();
        float joined = 0f;
        var s = Tween.Sequence()
            .Append(go.transform.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("first")))
            .Append(go.transform.TweenLocalMoveX(2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("second")))
            .Join(Tween.Value(0f, 1f, 0.25f, v => joined = v).OnComplete(() => log.Add("joined")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("sequence"));
        // Appended parts add up to 0.5 + 0.5 + 0.25 s. The joined part starts together with the
        // second move at 0.5 s and ends within it, so it adds nothing.
        Assert.Equal(1.25f, s.Duration());

        run.Step(30);
        Assert.Equal(1f, go.transform.localPosition.X);
        Assert.Equal(new[] { "first" }, log);
        // At 45 frames, 0.75 s, the second move is halfway from 1 to 2, while the joined 0.25 s
        // part has just finished.
        run.Step(15);
        Assert.Equal(1.5f, go.transform.localPosition.X, 3);
        Assert.Equal(1f, joined);
        Assert.Equal(new[] { "first", "joined" }, log);
        // Reaches 75 frames, 1.25 s: the callback waits for the interval to pass and runs before
        // the sequence's own completion.
        run.Step(30);
        Assert.Equal(new[] { "first", "joined", "second", "callback", "sequence" }, log);
        Assert.Equal(2f, go.transform.localPosition.X);
    }

    [Fact]
    public void InsertPlacesAPartAtItsTime()
    {
        var run = Fresh();
        var log = new List<string>();
        Tween.Sequence()
            .AppendInterval(1f)
            .Insert(0.5f, Tween.Value(0f, 1f, 0.1f, _ => { }).OnStart(() => log.Add("inserted")))
            .InsertCallback(0.25f, () => log.Add("quarter"));
        // 20 frames are 0.33 s, past the callback at 0.25 s but before the part at 0.5 s; 12 more
        // reach 0.53 s. Both lie inside the appended interval, so inserting does not wait for it.
        run.Step(20);
        Assert.Equal(new[] { "quarter" }, log);
        run.Step(12);
        Assert.Equal(new[] { "quarter", "inserted" }, log);
    }

    /// <summary>
    /// Yoyo reverses every second pass, so two passes end back at 0 and three end at 1; Restart
    /// ends at 1 whatever the count.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void LoopsEndWhereTheirLastPassEnds(LoopType type, int loops, float end)
    {
        var run = Fresh();
        float v = -1f;
        int steps = 0;
        bool done = false;
        Tween.Value(0f, 1f, 0.5f, x => v = x).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => done = true);
        // Each pass is 30 frames, so this stops one frame before the last pass ends. Step
        // callbacks count that last pass as well.
        run.Step(30 * loops - 1);
        Assert.False(done);
        run.Step();
        Assert.True(done);
        Assert.Equal(end, v);
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void InfiniteYoyoKeepsGoingUntilKilled()
    {
        var run = Fresh();
        var img = UiFactory.Image(UiFactory.Canvas("UI").transform, "Glow", Color.white);
        img.TweenFade(0f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        run.Step(45); // 0.5 out, 0.25 back
        Assert.Equal(0.5f, img.alpha, 2);
        run.Step(600);
        Assert.True(Tween.IsTweening(img));
        Tween.Kill(img);
        Assert.False(Tween.IsTweening(img));
    }

    [Fact]
    public void PunchAndShakeReturnToTheStart()
    {
        var run = Fresh();
        var go = new GameObject("Icon");
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = new Vector3(2, 3, 0);
        go.transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0), 0.5f);
        go.transform.TweenShakePosition(0.5f, 4f);
        // Ten of the 30 frames land in the middle of both effects, where the values must be off
        // their start; afterwards they must match it exactly, with no drift left over.
        run.Step(10);
        Assert.NotEqual(Vector3.One, go.transform.localScale);
        Assert.NotEqual(new Vector3(2, 3, 0), go.transform.localPosition);
        run.Step(20);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(new Vector3(2, 3, 0), go.transform.localPosition);
    }

    [Fact]
    public void AFailingSetterEndsItsTweenWithALogLine()
    {
        var run = Fresh();
        int calls = 0;
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += OnLog;
        try
        {
            var t = Tween.Value(0f, 1f, 1f, _ => { calls++; throw new InvalidOperationException("boom"); });
            // Ten frames give the setter ten chances to throw; one call and one error show that
            // the first exception ended the tween without escaping from Step.
            run.Step(10);
            Assert.Equal(1, calls);
            Assert.True(t.IsKilled);
            Assert.Single(errors);
        }
        finally { Log.Written -= OnLog; }
    }
}
