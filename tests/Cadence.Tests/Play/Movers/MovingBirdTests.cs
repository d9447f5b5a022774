/*
 * Covers the background bird: how its forward speed follows from its sideways speed, the ranges a
 * random flight is drawn from, and when it moves. The first two are checked by calling MovingBird
 * directly, without stepping frames. The last two tests load a real scene, because flight depends
 * on the run being live and on the bird's place around the ball.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Cadence.Tests.Play.Props;
using Xunit;

namespace Cadence.Tests.Play.Movers;

public class MovingBirdTests
{
    /// <summary>
    /// The three positive rows fit 30 − 28 / speedX: 30 − 28 = 2, 30 − 14 = 16 and 30 − 1.8667 =
    /// 28.1333. The negative rows stay at 30 whatever their size.
    /// </summary>
    [Theory]
    // Sideways speed, forward speed: slow birds heading for +x crawl forward, every bird heading for −x flies at 30.
    [InlineData(1f, 2f)]
    [InlineData(2f, 16f)]
    [InlineData(15f, 28.1333f)]
    [InlineData(-1f, 30f)]
    [InlineData(-15f, 30f)]
    public void ForwardSpeedFollowsTheSidewaysSpeed(float speedX, float speedZ)
    {
        Assert.Equal(speedZ, MovingBird.ForwardSpeed(speedX, 15f), 3);
    }

    [Fact]
    public void ANewFlightStartsBesideTheBallAndFacesItsWay()
    {
        PropFixture.World();
        var bird = new GameObject("Bird").AddComponent<MovingBird>();
        // Each draw is random, so fifty are checked against the limits; no frame is stepped, so
        // the position is still the one just drawn.
        for (int i = 0; i < 50; i++)
        {
            bird.RandomPosition();
            var p = bird.transform.position;
            Assert.True(bird.enableMoving);
            Assert.InRange(MathF.Abs(p.X), 10f, 70f);
            // It flies toward the other side of the track.
            Assert.True(MathF.Sign(bird.speedX) == -MathF.Sign(p.X), "speed " + bird.speedX + " at x " + p.X);
            Assert.InRange(MathF.Abs(bird.speedX), 1f, 15f);
            Assert.InRange(bird.amplitudeY, 1f, 7f);
            Assert.Equal(bird.amplitudeY, MathF.Round(bird.amplitudeY));
            // The vertical speed is a whole multiple of 0.05, from 0.05 to 0.2; rounding the
            // quotient absorbs floating-point error.
            Assert.Contains(MathF.Round(bird.speedY / 0.05f), new[] { 1f, 2f, 3f, 4f });
            Assert.InRange(p.Z, 1f, 250f / 3f);
            Assert.InRange(bird.startY, 10f, 49f);
            Assert.Equal(MovingBird.ForwardSpeed(bird.speedX, 15f), bird.speedZ);
        }
    }

    [Fact]
    public void ItWaitsOutOfSightThenFliesOnlyWhileTheRunIsLive()
    {
        var run = PlayTestKit.NewRunner();
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 30f, 0));
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes);
        var bird = new GameObject("Bird").AddComponent<MovingBird>();
        run.Step();
        Assert.Equal(MovingBird.Hidden, bird.transform.position);
        // The first flight comes within 9 s; before the start it is placed but does not move.
        run.Step(10 * 60);
        // enableMoving only says that a flight has been placed. The bird still stands for the next
        // 30 frames, because moving also needs a live run.
        Assert.True(bird.enableMoving);
        var placed = bird.transform.position;
        run.Step(30);
        Assert.Equal(placed, bird.transform.position);

        PlayTestKit.TapCentre(run);
        run.Step(30);
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.NotEqual(placed, bird.transform.position);
    }

    [Fact]
    public void LeavingTheBoxAroundTheBallStartsANewFlight()
    {
        var run = PlayTestKit.NewRunner();
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 30f, 0));
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes);
        PlayTestKit.TapCentre(run);
        var bird = new GameObject("Bird").AddComponent<MovingBird>();
        run.Step();
        // Draws a flight at once instead of waiting seconds for the first one, so that the bird is
        // already under way when it is moved.
        bird.RandomPosition();
        // 71 lies just past the sideways limit of 70, while Z is kept so that only X leaves the
        // box. A new flight puts X back between 10 and 70.
        bird.transform.position = new Vector3(71f, 20f, bird.transform.position.Z);
        run.Step();
        Assert.InRange(MathF.Abs(bird.transform.position.X), 10f, 70f);
    }
}
