/*
 * Drives a StateAnimator through two states that move the same transform, and reads the height to
 * tell which clip time was applied. Animal builds the object after the test has made its
 * HeadlessRunner; Play then selects a state and stepped frames advance it.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Hosting;
using Xunit;

namespace Cadence.Tests.Engine.Animation;

public class StateAnimatorTests
{
    private static (StateAnimator animator, Transform t) Animal()
    {
        var go = new GameObject("Deer");
        var a = go.AddComponent<StateAnimator>();
        // Walk bobs the head up over 1 s and loops; Eat lowers it once and holds.
        a.AddState("Walk", new AnimationClip("walk").Vector3<Transform>("", (t, v) => t.localPosition = v,
            (0f, Vector3.Zero), (1f, new Vector3(0f, 1f, 0f))), loop: true);
        // At half speed the 0.5 s clip takes 1 s of frame time, so 30 frames lower the head by
        // 0.5.
        a.AddState("Eat", new AnimationClip("eat").Vector3<Transform>("", (t, v) => t.localPosition = v,
            (0f, Vector3.Zero), (0.5f, new Vector3(0f, -1f, 0f))), loop: false, speed: 0.5f);
        return (a, go.transform);
    }

    [Fact]
    public void PlaysStatesByNameEachWithItsOwnLoopAndSpeed()
    {
        var run = new HeadlessRunner();
        var (a, t) = Animal();
        Assert.True(a.Play("Walk"));
        run.Step(90);
        Assert.True(a.IsInState("Walk"));
        // 90 frames are 1.5 s, which the loop wraps to 0.5 s.
        Assert.Equal(0.5f, t.localPosition.Y, 2);

        Assert.True(a.Play("Eat"));
        run.Step(30);
        Assert.Equal(-0.5f, t.localPosition.Y, 2);
        run.Step(120);
        Assert.Equal(-1f, t.localPosition.Y, 3);
        Assert.Equal("Eat", a.currentState);
    }

    [Fact]
    public void AskingForThePlayingStateCarriesOnAndAStartPointEntersAgain()
    {
        var run = new HeadlessRunner();
        var (a, t) = Animal();
        var entered = new List<string>();
        a.StateEntered += entered.Add;
        a.Play("Walk");
        run.Step(30);
        a.Play("Walk");
        run.Step(6);
        // The second Play did not restart the clip: 30 + 6 frames give 0.6, where a restart would
        // give 0.1.
        Assert.Equal(0.6f, t.localPosition.Y, 2);

        a.Play("Walk", 0f);
        // Giving a start point enters the state again and poses it without waiting for a frame.
        // Only this call and the first one count as entries.
        Assert.Equal(0f, t.localPosition.Y, 4);
        Assert.Equal(new[] { "Walk", "Walk" }, entered);
        Assert.Equal(2, a.entries);
    }

    [Fact]
    public void AnUnknownStateIsIgnored()
    {
        new HeadlessRunner();
        var (a, _) = Animal();
        a.Play("Eat");
        Assert.False(a.Play("Run"));
        Assert.False(a.Play(null));
        // Neither the unknown name nor null disturbs the state already playing.
        Assert.Equal("Eat", a.currentState);
        Assert.False(a.HasState("Run"));
    }
}
