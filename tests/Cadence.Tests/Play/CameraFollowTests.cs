/*
 * Steps a started run at chosen frame rates and compares the Z positions of the camera rig and the
 * ball. StartedRun brings the game to LIVE; from there a test either leaves the spawner alone,
 * which keeps the rig at its fixed distance, or raises spawnCount past the note count, which
 * begins the closing phase.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>The camera rig: locked behind the ball, closing in over the end of the song at a rate set per 60 fps frame.</summary>
public class CameraFollowTests
{
    /// <summary>
    /// Runs half a second past the tap, which is 30 frames at 60 fps and 6 at 12 fps, so every rate
    /// starts its checks at about the same song time.
    /// </summary>
    private static HeadlessRunner StartedRun(float frameRate)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        run.Source.FrameDelta = 1f / frameRate;
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(100f, 30f, 0));
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(100f), notes);
        PlayTestKit.TapCentre(run);
        run.Step((int)(frameRate / 2f));
        Assert.Equal(GameStatus.LIVE, GameController.controller.game);
        return run;
    }

    private static float RigZ => Follow.instance.transform.position.Z;
    private static float BallZ => Ball.b.transform.position.Z;

    /// <summary>
    /// For a share p within 0..1, n frames close 1 − (1 − p)ⁿ of the gap; half a frame at 0.04
    /// gives 1 − √0.96 = 0.020204.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 1f, 0.04f)]
    [InlineData(0.04f, 2f, 0.0784f)]  // two frames: 1 − 0.96²
    [InlineData(0.04f, 0.5f, 0.020204f)]
    [InlineData(1.5f, 2f, 1.5f)]      // outside 0..1: the plain per-frame share
    public void ShareOver_IsTheShareThatFramesOfOneSixtiethCloseInTurn(float perFrame, float frames, float share) =>
        Assert.Equal(share, Follow.ShareOver(perFrame, frames), 5);

    [Fact]
    public void WhilePlatformsRemain_TheRigStaysTheBallDistanceBehind()
    {
        var run = StartedRun(60f);
        for (int i = 0; i < 20; i++)
        {
            run.Step();
            Assert.Equal(BallZ - PlayTestKit.RC.CammeraBallDistance, RigZ, 3);
        }
    }

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(30f, 2f)]
    [InlineData(12f, 5f)]
    public void OnceTheEndIsOnTheTrack_TheRigClosesTempoOver2500OfTheGapPerSixtiethOfASecond(float frameRate, float frames)
    {
        var run = StartedRun(frameRate);
        Spawner.s.spawnCount = NotesManager.instance.noteCount + 1;
        // At 100 BPM the share per sixtieth is 0.04; a 12 fps frame spans five of them and closes
        // 1 − 0.96⁵ ≈ 0.185.
        float share = Follow.ShareOver(100f / 2500f, frames);
        for (int i = 0; i < 5; i++)
        {
            float before = RigZ;
            run.Step();
            // BallZ is read after the step, so the rig is expected to close on the ball's new
            // position, starting from its own old one.
            Assert.Equal(before + share * (BallZ - before), RigZ, 3);
        }
    }

    [Fact]
    public void OverASecond_TheClosingRigEndsAtTheSameDistanceAtAnyFrameRate()
    {
        float GapAfterASecond(float frameRate)
        {
            var run = StartedRun(frameRate);
            Spawner.s.spawnCount = NotesManager.instance.noteCount + 1;
            run.Step((int)frameRate);
            return BallZ - RigZ;
        }
        float at60 = GapAfterASecond(60f), at12 = GapAfterASecond(12f);
        Assert.True(MathF.Abs(at60 - at12) < 0.5f, "gap at 60 fps " + at60 + ", at 12 fps " + at12);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhilePaused_TheRigSlidesToFourUnitsBehindTheBallOnlyInTheClosingPhase(bool closing)
    {
        var run = StartedRun(60f);
        if (closing) Spawner.s.spawnCount = NotesManager.instance.noteCount + 1;
        run.Step();
        Time.timeScale = 0f;
        float ball = BallZ;
        // Ten seconds of frames at a time scale of 0: the ball must stand still while a closing
        // rig still gets to its resting distance.
        run.Step(600);
        Assert.Equal(ball, BallZ);
        Assert.Equal(closing ? ball - 4f : ball - PlayTestKit.RC.CammeraBallDistance, RigZ, 2);
    }
}
