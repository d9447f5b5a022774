/*
 * Follows two figures that move across the screen in canvas coordinates: a deer that walks, grazes
 * and returns, and a flying figure that crosses on an arc. Both are built inactive, so their
 * set-up runs only once their fields are filled. The tests then step frames until a state changes,
 * with a frame limit on each wait, and compare positions and timers with the expected course.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Hosting;
using Cadence.Game;
using Cadence.Tests.Play.Props;
using Xunit;

namespace Cadence.Tests.Play.Movers;

public class ScreenMoversTests
{
    /// <summary>
    /// startX decides the deer's course: it becomes the first entry of positions and the place it
    /// returns to. The three positions given here are overwritten on the first frame.
    /// </summary>
    private static (DeerAnim deer, StateAnimator animator) Deer(float startX)
    {
        var go = GameObject.CreateUI("Deer");
        go.SetActive(false);
        var a = go.AddComponent<StateAnimator>();
        a.AddState("Walk", new AnimationClip("walk"), loop: true);
        a.AddState("Eat", new AnimationClip("eat"), loop: false);
        var d = go.AddComponent<DeerAnim>();
        d.animator = a;
        d.rect = go.rectTransform;
        d.positions = new[] { 1, 2, 3 };
        go.rectTransform.anchoredPosition = new Vector2(startX, 7f);
        go.SetActive(true);
        return (d, a);
    }

    [Fact]
    public void TheDeerWalksToAStopGrazesWalksOffAndComesBackFromTheLeft()
    {
        var run = PropFixture.World();
        var (deer, animator) = Deer(-50f);
        run.Step();
        Assert.Equal(new[] { -50, 70, 292, 426, 536 }, deer.positions);
        // The stop is drawn at random from entries 1 and 2, so it is 70 or 292; the test reads the
        // choice instead of assuming one.
        Assert.InRange(deer.nextPositions, 1, 2);
        Assert.Equal("Walk", animator.currentState);
        int stop = deer.positions[deer.nextPositions];

        Assert.True(run.StepUntil(() => animator.IsInState("Eat"), 60 * 30));
        // The deer stops on the first frame at or past its stop, so it may overshoot by part of a
        // step but never falls short.
        Assert.InRange(deer.rect.anchoredPosition.X, stop, stop + 1f);
        float grazeUntil = deer.eatTime - Time.time;
        Assert.InRange(grazeUntil, 5.9f, 11f);

        Assert.True(run.StepUntil(() => animator.IsInState("Walk"), 60 * 12));
        // After grazing it heads for the last entry, 536. It only walks to the right, so an X
        // below 0 afterwards can only come from the jump back to the start.
        Assert.Equal(4, deer.nextPositions);
        Assert.Equal(0f, deer.eatTime);
        Assert.True(run.StepUntil(() => deer.rect.anchoredPosition.X < 0f, 60 * 20));
        Assert.Equal(-50f, deer.rect.anchoredPosition.X);
        Assert.Equal(7f, deer.rect.anchoredPosition.Y);
        Assert.InRange(deer.nextPositions, 1, 2);
    }

    [Fact]
    public void ADeerRightOfItsStopGrazesAtOnceWhereItStands()
    {
        var run = PropFixture.World();
        var (deer, animator) = Deer(400f);
        // Both possible stops, 70 and 292, lie left of 400, so the stop counts as reached at once
        // and X never changes.
        run.Step(2);
        Assert.Equal("Eat", animator.currentState);
        Assert.Equal(400f, deer.rect.anchoredPosition.X);
    }

    [Fact]
    public void TheFlyingFigureCrossesOnAnArcWaitsAndStartsAgainAfter25Seconds()
    {
        var run = PropFixture.World();
        var go = GameObject.CreateUI("Figure");
        go.SetActive(false);
        var s = go.AddComponent<SantaAnim>();
        go.SetActive(true);
        run.Step();
        // direction is 1 or −1 and names the side it starts from: 1 starts at +350 and flies to
        // −350, and the figure is then turned by 180 degrees.
        Assert.Equal(s.direction * 350f, s.startPositions.X);
        Assert.InRange(s.startPositions.Y, 125f, 250f);
        Assert.Equal(-s.direction * 350f, s.endPositions.X);
        float mirrored = s.direction == 1 ? 180f : 0f;
        Assert.Equal(mirrored, Quat.ToEuler(go.transform.localRotation).Y, 2);

        float start = s.startTime, peak = float.MinValue;
        while (Time.time - start < 11f) { run.Step(); peak = MathF.Max(peak, go.rectTransform.anchoredPosition.Y); }
        // After t seconds: y = start + 40 t − 1.75 t², still rising at 11 s.
        float t = Time.time - start;
        // At 11 s that is 440 − 211.75, about 228 above the start. The slope, 40 − 3.5 t, is still
        // 1.5 there and reaches zero at about 11.4 s.
        Assert.Equal(s.startPositions.Y + 40f * t - 1.75f * t * t, go.rectTransform.anchoredPosition.Y, 0);
        Assert.True(run.StepUntil(() => Time.time - start > 20f, 60 * 12));
        // Past its end it waits where it stopped.
        var waiting = go.rectTransform.anchoredPosition;
        Assert.True(MathF.Abs(waiting.X) >= 350f);
        run.Step(60);
        Assert.Equal(waiting, go.rectTransform.anchoredPosition);
        // A changed startTime marks the next crossing. The margin of 0.05 s allows about three
        // frames, since the timer is only looked at once a frame.
        Assert.True(run.StepUntil(() => s.startTime > start, 60 * 6));
        Assert.InRange(s.startTime - start, 25f, 25.05f);
    }
}
