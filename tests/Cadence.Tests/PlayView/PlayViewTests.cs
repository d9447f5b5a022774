/*
 * Exercises the 3D view of a play scene: what it binds, how it follows a background switch, and
 * that a run neither needs it nor is slowed by fresh texture painting. OpenScene loads a generated
 * song into a headless runner and looks up the director that attached itself. The tests then step
 * frames and read the director, the static camera and fog settings, and the draw list gathered
 * from the world. Static switches and log handlers are put back in finally blocks, because later
 * tests share them.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Cadence.Tests.Play;
using Xunit;

namespace Cadence.Tests.PlayView;

public class PlayViewTests
{
    /// <summary>
    /// The view is looked up after the scene has loaded and is null when automatic attaching is
    /// off, so callers that need it must check or rely on the default.
    /// </summary>
    private static (HeadlessRunner run, GameController gc, PlayViewDirector view) OpenScene(float seconds = 40f)
    {
        var run = PlayTestKit.NewRunner();
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, seconds, 4));
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes);
        return (run, gc, GameObject.FindObjectOfType<PlayViewDirector>());
    }

    private static DrawList3D Draw(HeadlessRunner run) =>
        new RenderCollector().Collect(run.World, new Vector2(540f, 960f));

    [Fact]
    public void ViewBindsCameraLightAndEveryPooledPlatform()
    {
        var (run, gc, view) = OpenScene();
        Assert.True(gc.IsAlive());
        Assert.NotNull(view);

        var cam = Camera.main;
        Assert.NotNull(cam);
        Assert.Equal("Main Camera", cam.gameObject.name);
        Assert.True(cam.CompareTag(Camera.MainCameraTag));
        Assert.False(cam.orthographic);
        // Behind and above the ball, looking down the track.
        Vector3 ball = Ball.b.transform.position;
        Assert.True(cam.transform.position.Z < ball.Z && cam.transform.position.Y > ball.Y);
        Assert.True(cam.transform.forward.Z > 0.9f && cam.transform.forward.Y < 0f);
        Assert.True(RenderSettings.fog);

        var pm = Spawner.s.platformManager;
        Assert.NotEmpty(pm.Blocks);
        // Clones count as well as blocks: a pooled platform without a view would be invisible once
        // the spawner brings it into play. Inactive children are included in the search because
        // pooled parts may be switched off.
        foreach (var p in pm.Blocks.Concat(pm.Clones))
        {
            Assert.NotNull(p.GetComponent<PlatformView>());
            Assert.NotEmpty(p.gameObject.GetComponentsInChildren<ShapeRenderer>(true));
        }
        Assert.Equal(pm.Blocks.Count + pm.Clones.Count, view.platforms.Count);
        Assert.NotNull(Ball.b.GetComponent<TrailRenderer>());
        Assert.NotNull(Ball.b.model.GetComponent<ShapeRenderer>());

        // The picture has the ball, the platforms ahead of it and the sky.
        var list = Draw(run);
        Assert.True(list.HasCamera);
        Assert.True(list.Items.Count > pm.Blocks.Count * 2, "items drawn: " + list.Items.Count);
        Assert.Contains(list.Items, it => it.Shape == Shape.Sphere);
    }

    [Fact]
    public void BindingTwiceAddsNothing()
    {
        var (_, _, view) = OpenScene();
        int before = view.platforms.Count;
        // A repeated Bind must find the existing parts, and Attach must hand back the director
        // already in the scene. A second PlatformView on a block would show up in the last check.
        view.Bind();
        Assert.Same(view, Cadence.Game.Play.View.PlayView.Attach());
        Assert.Equal(before, view.platforms.Count);
        Assert.Single(Spawner.s.platformManager.Blocks[0].gameObject.GetComponents<PlatformView>());
    }

    [Fact]
    public void BackgroundSwitchCrossFadesTheSkyAndTheMood()
    {
        var (run, gc, view) = OpenScene();
        var s = Spawner.s;
        int from = s.currentBg;
        // The next background wraps round: with three skins, index 2 gives 2 + 1 >= 3 and so
        // returns to 0.
        int to = from + 1 >= s.skinSet.Length ? 0 : from + 1;
        Color fogBefore = RenderSettings.fogColor;
        Assert.Equal(view.moods[from].fog, fogBefore);
        Assert.Equal(0f, view.sky.frontAlpha);

        s.SwitchBackGround(1f);
        // Thirty steps stop part-way through the fade, where the sky's front layer must carry the
        // same alpha as the incoming skin. Sixty more run past its end, when the front layer is
        // back at 0 and the new index and fog have taken over.
        run.Step(30);
        float mid = view.sky.frontAlpha;
        Assert.InRange(mid, 0.2f, 0.8f);
        Assert.Equal(s.skinSet[to].bg.alpha, mid, 3);
        Assert.NotEqual(fogBefore, RenderSettings.fogColor);

        run.Step(60);
        Assert.Equal(0f, view.sky.frontAlpha);
        Assert.Equal(to, view.toBg);
        Assert.Equal(view.moods[to].fog, RenderSettings.fogColor);
    }

    [Fact]
    public void AutoplayRunWithTheViewLandsAndPaintsNoTexturesWhileRunning()
    {
        var errors = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        // The log event is static, so the handler is removed even when the run fails; otherwise it
        // would go on collecting errors from other tests.
        Log.Written += onLog;
        try { RunWithView(errors); }
        finally { Log.Written -= onLog; }
    }

    private static void RunWithView(List<string> errors)
    {
        var (run, gc, view) = OpenScene();
        run.Step(5);
        // The count is taken after five steps, so painting done while the scene settles is
        // allowed. From here on it must not move, even across the background switch at step 150.
        int painted = ViewArt.PaintedCount;
        PlayTestKit.TapCentre(run);
        var list = new DrawList3D();
        var collector = new RenderCollector();
        for (int i = 0; i < 400; i++)
        {
            run.Step();
            if (i == 150) Spawner.s.SwitchBackGround(0.5f);
            if (i % 50 == 0) collector.Collect(run.World, new Vector2(540f, 960f), list);
        }
        Assert.True(gc.IsAlive());
        Assert.NotEqual(GameStatus.P_DIE, gc.game);
        // Every landing reached the view's bursts (the start platform's hit counts too).
        Assert.Equal(gc.landingCount + 1, view.effects.hits);
        Assert.True(list.Items.Count > 0);
        Assert.Equal(painted, ViewArt.PaintedCount);
        // Errors are matched by these names in their messages, so an error that mentions none of
        // them does not fail this test.
        string[] viewParts = { "PlayView", "PlatformView", "BallView", "PickupView", "SkyView", "TrackScenery", "HitEffects", "[Rendering]" };
        Assert.DoesNotContain(errors, m => viewParts.Any(m.Contains));
    }

    [Fact]
    public void SceneWithoutTheViewStillRuns()
    {
        // The flag has to be off before the scene loads, since attaching happens during the load.
        // It is static and is restored below for the tests that expect a view.
        Cadence.Game.Play.View.PlayView.AutoAttach = false;
        try
        {
            var (run, gc, view) = OpenScene();
            Assert.Null(view);
            PlayTestKit.TapCentre(run);
            run.Step(120);
            Assert.Equal(GameStatus.LIVE, gc.game);
        }
        finally { Cadence.Game.Play.View.PlayView.AutoAttach = true; }
    }
}
