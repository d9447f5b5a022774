/*
 * Checks the ball's arithmetic (streaks, landing scores, hop height, gravity, lap speed) and the
 * hops that come from it in a loaded scene. The pure rules are called directly on Ball; the others
 * first call Scene, which loads a fresh play scene, and then reach the ball through Ball.b and the
 * platforms through Spawner.s. Hop tests set the ball's clock fields by hand, so that a landing is
 * on time or late by a known amount before Jump is called.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class BallTests
{
    /// <summary>
    /// Loads a song whose notes start at 1 s and follow each other by gap seconds. The endless
    /// setting is written before the scene is loaded, and the runner is kept in Runner for tests
    /// that step frames.
    /// </summary>
    private static GameController Scene(float bpm, float gap, int count = 40, bool autoPlay = false, string endless = "OFF")
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = endless;
        var times = Enumerable.Range(0, count).Select(i => 1f + i * gap);
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(bpm), HeadlessPlay.NotesFromTimes(times), autoPlay);
        Runner = run;
        return gc;
    }

    /// <summary>
    /// Static, so it outlives a single test: call Scene first, or it still holds the runner of an
    /// earlier test.
    /// </summary>
    private static Cadence.Engine.Hosting.HeadlessRunner Runner;

    /// <summary>
    /// The sign tells perfect from ordinary landings and the size counts them in a row. A change of
    /// kind restarts at 1 or -1, so -4 followed by a perfect landing gives 1, not -3.
    /// </summary>
    [Theory]
    // streak before, perfect?, streak after
    [InlineData(3, false, -1)]
    [InlineData(-4, true, 1)]
    [InlineData(0, true, 1)]
    [InlineData(0, false, -1)]
    [InlineData(5, true, 6)]
    [InlineData(-5, false, -6)]
    public void StreakRule(int before, bool perfect, int after) => Assert.Equal(after, Ball.NextStreak(before, perfect));

    /// <summary>
    /// A perfect landing is worth its streak, held between 1 and 20; without the perfect rule even
    /// a streak of 25 adds 1.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(19, true, 19)]
    [InlineData(20, true, 20)]
    [InlineData(25, true, 20)]
    [InlineData(-1, true, 1)]
    [InlineData(-6, true, 1)]
    [InlineData(25, false, 1)]
    public void LandingScore_PerfectStreakUpTo20_ElseOne(int streak, bool perfectRule, int add) =>
        Assert.Equal(add, Ball.LandingScore(streak, perfectRule));

    [Fact]
    public void ScoreOfAStreakOf25_Adds20FromThe20thLanding()
    {
        int streak = 0, score = 0;
        var adds = new List<int>();
        for (int i = 0; i < 25; i++) { streak = Ball.NextStreak(streak, true); int a = Ball.LandingScore(streak, true); adds.Add(a); score += a; }
        Assert.All(adds.Skip(19), a => Assert.Equal(20, a));
        // The first 20 landings add 1 + 2 + … + 20 = 210, and the 5 after them add 20 each, which
        // makes 310.
        Assert.Equal(210 + 5 * 20, score);
    }

    /// <summary>
    /// The share is 1.4 · √(gap · bpm / 110), at most 1.4. A gap of 0.25 s at 110 BPM gives 1.4 ·
    /// 0.5 = 0.7, and at 220 BPM 0.7 · √2 = 0.98995; a full second at 220 BPM would give 1.98 and
    /// is capped.
    /// </summary>
    [Theory]
    // bpm, gap a (s), expected height as a share of jumHeight
    [InlineData(110f, 1f, 1.4f)]
    [InlineData(110f, 0.25f, 0.7f)]
    [InlineData(220f, 0.25f, 0.98995f)]
    [InlineData(220f, 1f, 1.4f)]
    public void HopHeight_ScalesWithRootOfGapAndTempo_CappedAt1Point4(float bpm, float a, float share)
    {
        Scene(110f, 0.5f);
        var ball = Ball.b;
        float h = ball.HopHeight(a, a, 1f, bpm);
        Assert.Equal(share * ball.jumHeight, h, 3);
        float g = Ball.GetGravity(h, a);
        Assert.Equal(-8f * h / (a * a), g, 3);
        // Launched at |T/2 · g| the ball peaks at h after T/2.
        float v = MathF.Abs(a / 2f * g);
        Assert.Equal(h, v * v / (2f * -g), 3);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(180f)]
    public void FirstHop_LandsOnTheNextPlatformOnTheNextBeat(float bpm)
    {
        float beat = 60f / bpm;
        var gc = Scene(bpm, beat);
        PlayTestKit.TapCentre(Runner);
        float start = Time.time;
        // The 300 frames are only a limit that makes a ball that never lands fail the test instead
        // of looping on.
        Assert.True(Runner.StepUntil(() => gc.landingCount >= 1, 300));
        // The tap's release frame is one frame after the start; allow a frame and a physics step either way.
        Assert.InRange(Time.time - start, beat - 0.05f, beat + 0.05f);
        Assert.Equal(1, Ball.b.perfectCount);
    }

    [Fact]
    public void LateLanding_ShortensTheNextFlightByTheDelay_AndLaunchesFaster()
    {
        var gc = Scene(120f, 0.5f);
        PlayTestKit.TapCentre(Runner);
        var ball = Ball.b;
        var next = Spawner.s.platformManager.Blocks.First(p => !p.hitted);
        next.nextNoteDuration = 0.5f;
        // Jump refuses a rising ball, so the upward speed from the starting hop has to be cleared
        // first.
        ball.rb.velocity = Vector3.Zero;
        ball.trustTime = 0.5f;
        ball.beginTime = ball.stepTime - 0.55f; // the first hop was due at 0.5 s and landed at 0.55 s
        Assert.True(ball.Jump(next));
        // The landing came 0.55 - 0.5 = 0.05 s late, so the next flight gets 0.5 - 0.05 = 0.45 s
        // and the beat after it is met again.
        Assert.Equal(0.45f, ball.lastHopTime, 3);
        // A hop of height h and time T starts at 4h / T; this is that speed for an unshortened 0.5
        // s flight.
        float onTime = ball.HopHeight(0.5f, 0.5f, 1f, 120f) * 4f / 0.5f;
        Assert.True(ball.rb.velocity.Y > onTime);
    }

    [Fact]
    public void HopIsRefusedWhileTheBallRises()
    {
        Scene(120f, 0.5f);
        var ball = Ball.b;
        ball.rb.velocity = new Vector3(0f, 1f, 0f);
        Assert.False(ball.Jump(Spawner.s.platformManager.Blocks[1]));
    }

    [Theory]
    [InlineData(0f)]     // zero gap: two notes at the same time
    [InlineData(0.005f)] // shorter than a physics step
    public void TooShortHop_IsClampedSoTheBallStillRisesAndComesDown(float gap)
    {
        Scene(120f, 0.5f);
        var ball = Ball.b;
        var bl = Spawner.s.platformManager.Blocks[1];
        bl.nextNoteDuration = gap;
        ball.rb.velocity = Vector3.Zero;
        ball.trustTime = 0f;
        ball.beginTime = ball.stepTime;
        Assert.True(ball.Jump(bl));
        Assert.True(ball.lastHopTime >= Ball.MinHopTime);
        Assert.True(ball.lastHopHeight > 0f && float.IsFinite(ball.lastHopGravity));
        Assert.True(ball.rb.velocity.Y > 0f);
    }

    [Fact]
    public void LatePastTheWholeGap_ClampsTheFlightInsteadOfZeroOrNegative()
    {
        Scene(120f, 0.5f);
        var ball = Ball.b;
        ball.rb.velocity = Vector3.Zero;
        ball.trustTime = 0f;
        ball.beginTime = ball.stepTime - 2f; // two seconds behind schedule
        // The notes are 0.5 s apart, so 2 s of delay would leave a flight of about -1.5 s; the
        // lower bound takes over.
        Assert.True(ball.Jump(Spawner.s.platformManager.Blocks[1]));
        Assert.Equal(Ball.MinHopTime, ball.lastHopTime, 4);
        Assert.True(float.IsFinite(Physics.gravity.Y) && Physics.gravity.Y < 0f);
    }

    [Fact]
    public void StepLaps_Type1_RunLap1At1Point3AndLap2At1Point6WithAShorterPhysicsStep()
    {
        Scene(120f, 0.5f);
        var rc = PlayTestKit.RC;
        rc.EndlessMode_Type = 1;
        rc.EndlessMode_SpeedUp = 0.3f;
        var ball = Ball.b;
        ball.SetEndlessMode();
        Assert.Equal(1.3f, ball.timeScale, 4);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 5);
        ball.SetEndlessMode();
        Assert.Equal(1.6f, ball.timeScale, 4);
        // The second lap runs at 1 + 2 · 0.3 = 1.6, but the physics step is divided by 1.3, giving
        // about 0.0154 s. After the first call it was still the full 0.02 s.
        Assert.Equal(0.02f / 1.3f, Time.fixedDeltaTime, 5);
        Assert.Equal(2, ball.endlessMode);
    }

    [Fact]
    public void RampedLaps_NeverSlowDownWithinALap()
    {
        Scene(120f, 0.5f);
        var ball = Ball.b;
        var blocks = Spawner.s.platformManager.Blocks;
        ball.timeScale = 1.2f;
        ball.timeScaleRoot = 1f;
        blocks[0].noteID = 0;
        // At note 0 the ramp from timeScaleRoot would give 1, below the current 1.2, so the
        // current speed is kept.
        Assert.Equal(1.2f, ball.GetTimeScale(blocks[0]), 4);
        // A note ID equal to noteCount marks the end of the lap, where the whole speed-up has been
        // added.
        blocks[1].noteID = NotesManager.instance.noteCount;
        Assert.Equal(1f + PlayTestKit.RC.EndlessMode_SpeedUp, ball.GetTimeScale(blocks[1]), 4);
    }
}
