using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>
/// What the player hears at each turn of a run: whether the song plays, how loud once its fade is
/// over, where in the song it is (a note's time plus the latency offset, moved on by the game time
/// since), and at what speed (the ball's time scale).
/// </summary>
public class RunMusicTests
{
    private const int AfterFade = 75;             // 1.25 s: every fade of the run is over
    private const float FrameSlack = 0.05f;       // the frames between setting the position and reading it

    private sealed class Moment
    {
        public float startPosition;   // where the song was set to play from
        public float startTime;       // game time of that
    }

    [Theory]
    // moment, playing after the fade, volume after the fade
    [InlineData("start", true, 1f)]
    [InlineData("pause", false, 0f)]
    [InlineData("resume", true, 1f)]
    [InlineData("fall", false, 0f)]
    [InlineData("continue", true, 1f)]
    [InlineData("new endless lap", true, 1f)]
    public void TheMusicFollowsTheRun(string moment, bool playing, float volume)
    {
        var run = PlayTestKit.NewRunner(3);
        PlayTestKit.RC.EndlessMode = "ON";
        var music = PlayTestKit.LoadMusic(run);
        var notes = HeadlessPlay.NotesFromTimes(Enumerable.Range(0, 30).Select(i => 1f + i * 0.5f), endlessTail: true);
        bool autoPlay = moment is not ("fall" or "continue");
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, autoPlay);
        // A fall this early may be continued.
        PlayTestKit.RC.Reborn_MinScore = 0;
        float latency = PlayTestKit.RC.FixLatency;
        Assert.Equal(SuperpoweredSDK.StartLatency, latency);

        var start = new Moment();
        gc.RunEvent += e =>
        {
            if (e != "start") return;
            start.startTime = Time.time;
            start.startPosition = notes[Spawner.s.currentJumpNote].timeAppear + latency;
        };
        PlayTestKit.TapCentre(run);
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.Equal(notes[0].timeAppear + latency, start.startPosition);

        Moment at = start;
        switch (moment)
        {
            case "pause":
            case "resume":
                run.Step(40);
                Assert.True(run.StepUntil(() => { gc.Pause(); return Time.timeScale == 0f; }, 120), "the run would not pause");
                if (moment == "pause") break;
                run.Step(AfterFade);
                Assert.False(music.IsPlaying());
                gc.Resume();
                Assert.Equal(1f, Time.timeScale);
                break;
            case "fall":
            case "continue":
                run.Step(40);
                SteerOffTheTrack(run);
                Assert.True(run.StepUntil(() => gc.game == GameStatus.DIE, 900), "the ball never fell");
                run.Source.PointerHeld = false;
                if (moment == "fall") break;
                int jump = Spawner.s.currentJumpNote;
                Assert.True(jump > 0);
                var screen = UIController.ui.continueui;
                Assert.True(screen.gameObject.ActiveSelf, "no continue screen");
                run.Step(30);
                run.TapOn(screen.continueButton);
                Assert.Equal(1, gc.continueCount);
                PlayTestKit.TapCentre(run);
                Assert.Equal(GameStatus.LIVE, gc.game);
                Assert.Equal(notes[jump].timeAppear + latency, start.startPosition);
                break;
            case "new endless lap":
                // The third lap: by then the ball has sped up, so the song's speed tells.
                Assert.True(run.StepUntil(() => Ball.b.endlessMode >= 2, 2400), "laps=" + Ball.b.endlessMode);
                Assert.True(Ball.b.timeScale > 1.1f, "time scale " + Ball.b.timeScale);
                at = new Moment { startPosition = notes[0].timeAppear + latency, startTime = Time.time };
                break;
        }

        float speed = Ball.b.timeScale;
        float expected = at.startPosition + (Time.time - at.startTime) * speed;
        Assert.InRange(music.GetPosition(), expected - 1e-3f, expected + FrameSlack * speed);

        run.Step(AfterFade);
        Assert.Equal(playing, music.IsPlaying());
        Assert.Equal(volume, music.GetVolume(), 3);
        Assert.Equal(Ball.b.timeScale, music.GetSpeed(), 3);
    }

    /// <summary>Presses in the middle and drags to the window's edge, and holds there.</summary>
    private static void SteerOffTheTrack(HeadlessRunner run)
    {
        var size = run.Source.WindowSize;
        run.Source.Pointer = new System.Numerics.Vector2(size.X / 2f, size.Y / 2f);
        run.Source.PointerHeld = true;
        run.Step();
        run.Source.Pointer = new System.Numerics.Vector2(size.X - 1f, size.Y / 2f);
    }
}
