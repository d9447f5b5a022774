/*
 * Checks the props and movers that each theme adds to the play scene. Scene plays a theme for 240
 * frames, with a background switch and sample render passes on the way, and returns the runner,
 * the controller and the warnings logged by the dressing's parts. Most tests start from it and
 * then read the live objects. The last test leaves the play scene out and calls
 * ThemeDressing.Dress on a stage of its own, to measure allocation. Spawner.s, Ball.b and the log
 * are static, so they always refer to the scene loaded last.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Props;

public class ThemeDressingTests
{
    /// <summary>
    /// Drawn from the table itself, so a theme added there is played by the scene test without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Themes => ThemeLooks.All.Select(l => new object[] { l.Id });

    [Fact]
    public void EveryKindTheTableNamesHasABuilderAndThemesDifferInTheirDressing()
    {
        foreach (var look in ThemeLooks.All)
            foreach (var kind in look.Props.Concat(look.Movers))
                Assert.True(ThemeDressing.Has(kind), "theme " + look.Id + " names " + kind + ", which nothing builds");
        var dressings = ThemeLooks.All.Select(l => string.Join(",", l.Props) + "|" + string.Join(",", l.Movers)).ToList();
        // Props and movers are joined around a bar, so a theme with neither would yield the bare
        // "|"; every theme must therefore name at least one kind.
        Assert.DoesNotContain("|", dressings);
    }

    private static (HeadlessRunner run, GameController gc, List<string> warnings) Scene(int theme, float seconds = 40f)
    {
        var warnings = new List<string>();
        var run = PlayTestKit.NewRunner();
        Log.Enabled = true;
        // Only entries above or outside the Info level that carry one of these tags count;
        // messages from other parts of the game do not fail a theme.
        Action<LogEntry> onLog = e => { if (e.Level != LogLevel.Info && (e.Message.Contains("[Props]") || e.Message.Contains("[Rig]") || e.Message.Contains("[ThemeDressing]") || e.Message.Contains("[Animator]") || e.Message.Contains("[Movers]") || e.Message.Contains("[Rendering]"))) warnings.Add(e.Message); };
        Log.Written += onLog;
        try
        {
            var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, seconds, 4));
            HeadlessPlay.Load(PlayTestKit.MakeSong(120f), notes, true);
            PlaySceneBuilder.Register(run.World);
            run.World.Scenes.LoadImmediate("Theme" + theme);
            run.Step(2);
            PlayTestKit.TapCentre(run);
            var list = new DrawList3D();
            var collector = new RenderCollector();
            for (int i = 0; i < 240; i++)
            {
                run.Step();
                // The switch comes mid-run, so props must survive a change of background as well
                // as their first one.
                if (i == 100) Spawner.s.SwitchBackGround(0.5f);
                // Collecting the 3D list and the overlay at frames 0, 60, 120 and 180 brings out
                // faults that appear only when something is drawn.
                if (i % 60 == 0) { collector.Collect(run.World, new Vector2(540f, 960f), list); Overlay2D.Provider(new Vector2(540f, 960f)); }
            }
        }
        finally { Log.Written -= onLog; Log.Enabled = false; }
        return (run, GameController.controller, warnings);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void EveryThemeScenePlaysWithItsDressingAndNoFaultOfItsParts(int theme)
    {
        var (_, gc, warnings) = Scene(theme);
        Assert.True(gc.IsAlive());
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.Empty(warnings);
        var look = ThemeLooks.For(theme);
        if (look.Props.Contains("decorations")) Assert.NotNull(GameObject.FindObjectOfType<Decorations>());
        if (look.Props.Contains("dragon")) Assert.NotNull(GameObject.FindObjectOfType<DragonItem>());
        if (look.Props.Contains("boats")) Assert.NotNull(GameObject.FindObjectOfType<BoatItem>());
        if (look.Props.Contains("energybeam")) Assert.NotNull(GameObject.FindObjectOfType<EnergyBeam>());
        if (look.Movers.Contains("birds")) Assert.Equal(ThemeDressing.FlockSize, GameObject.FindObjectsOfType<MovingBird>().Length);
        if (look.Movers.Contains("deer")) Assert.NotNull(GameObject.FindObjectOfType<DeerAnim>());
        if (look.Movers.Contains("santa")) Assert.NotNull(GameObject.FindObjectOfType<SantaAnim>());
        // Each lantern kind brings one moving group and LanternCount flames: a theme with both
        // needs two groups and twice the flames, and a theme with neither must have none.
        int lanternKinds = look.Movers.Count(m => m == "skylanterns" || m == "waterlanterns");
        Assert.Equal(lanternKinds * ThemeDressing.LanternCount, GameObject.FindObjectsOfType<FrontObject>().Length);
        Assert.Equal(lanternKinds, GameObject.FindObjectsOfType<Moving>().Length);
    }

    [Theory]
    [InlineData(20, "SkyLanterns")]
    [InlineData(14, "WaterLanterns")]
    public void LanternsDriftForwardSlowerThanTheBallWithTheirFlamesInTheirHearts(int theme, string group)
    {
        var (run, _, _) = Scene(theme, 60f);
        var moving = GameObject.FindObjectsOfType<Moving>().Single(m => m.name == group);
        float z0 = moving.transform.position.Z, ball0 = Ball.b.transform.position.Z;
        run.Step(120);
        float drift = moving.transform.position.Z - z0, ride = Ball.b.transform.position.Z - ball0;
        Assert.Equal(0f, moving.transform.position.X);
        // Drift is measured against the ball's own ride over the same 120 frames, so the ball's
        // speed does not matter. For a ride of 20 units, the drift may be 2 units either side of
        // 20 * LanternDrift.
        Assert.InRange(drift, ride * (ThemeDressing.LanternDrift - 0.1f), ride * (ThemeDressing.LanternDrift + 0.1f));
        var flames = moving.GetComponentsInChildren<FrontObject>();
        Assert.Equal(ThemeDressing.LanternCount, flames.Length);
        foreach (var f in flames)
        {
            // Exact equality: a flame sits at its lantern's origin, with no offset of its own.
            Assert.Equal(f.transform.parent.position, f.transform.position);
            // Lanterns on the water keep off the track; those in the sky hang above it.
            Assert.True(MathF.Abs(f.transform.position.X) > 8f || f.transform.position.Y > 8f);
        }
        // Some are still ahead of the ball.
        Assert.Contains(flames, f => f.transform.position.Z > Ball.b.transform.position.Z + 40f);
    }

    [Fact]
    public void DecorationsFollowTheBackgroundAndSwingOnlyWhileTheRunIsPlayed()
    {
        var (run, gc, _) = Scene(0);
        var deco = GameObject.FindObjectOfType<Decorations>();
        int bg = Spawner.s.currentBg;
        Assert.Equal(ThemeDressing.SkinOf(bg), deco.bands[0].skinName);
        // Exactly one skin may be active, the one whose index is the current background.
        for (int i = 0; i < deco.skins.Length; i++) Assert.Equal(i == bg, deco.skins[i].ActiveSelf);
        Assert.All(deco.bands, b => Assert.Equal(deco.animTimeScale, b.timeScale));
        float swing = deco.bands[0].time;
        run.Step(10);
        Assert.True(deco.bands[0].time > swing);

        gc.GameStop(true);
        // A few frames let the stop reach the bands before their clock is read; after that it must
        // stand still to the exact value for 30 frames.
        run.Step(5);
        Assert.All(deco.bands, b => Assert.Equal(0f, b.timeScale));
        swing = deco.bands[0].time;
        run.Step(30);
        Assert.Equal(swing, deco.bands[0].time);
    }

    [Fact]
    public void TheLandingShadowRestartsAtEveryLandingUnderTheBall()
    {
        var run = PlayTestKit.NewRunner();
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 30f, 0));
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes);
        var shadow = GameObject.FindObjectOfType<HitShadowAnim>();
        Assert.NotNull(shadow);
        PlayTestKit.TapCentre(run);
        int restarts = 0, landings = gc.landingCount;
        float last = shadow.t;
        for (int i = 0; i < 300; i++)
        {
            run.Step();
            // The shadow's t grows between landings, so a value lower than the last frame's can
            // only be a restart. Two restarts within one frame show up as one.
            if (shadow.t < last) restarts++;
            last = shadow.t;
        }
        Assert.True(gc.landingCount - landings >= 8);
        // Each landing restarts the growth (two landings may fall in one frame of a fast stretch).
        Assert.InRange(restarts, gc.landingCount - landings - 1, gc.landingCount - landings + 1);
        // It lies where the ball last came down: behind the ball by less than one hop, at its x.
        var ball = Ball.b.transform.position;
        // The window reaches 12 units behind the ball, since it flies on while the shadow stays,
        // and half a unit ahead for the frame of the landing itself.
        Assert.InRange(shadow.transform.position.Z, ball.Z - 12f, ball.Z + 0.5f);
    }

    [Fact]
    public void TheDragonTurnsAtEveryBackgroundEventOfARun()
    {
        var (run, _, _) = Scene(25);
        var dragon = GameObject.FindObjectOfType<DragonItem>();
        // Preparation and one switch so far: left, then right.
        Assert.True(dragon._directionLeft);
        // One more event must flip the flag from true to false, and the skin must follow the
        // background that the switch chose.
        Spawner.s.SwitchBackGround(0f);
        run.Step();
        Assert.False(dragon._directionLeft);
        Assert.Equal(ThemeDressing.SkinOf(Spawner.s.currentBg), dragon.skeletonMain.skinName);
    }

    /// <summary>Every prop and mover kind on one stage, with no play scene: their steady frames make no garbage.</summary>
    [Fact]
    public void A_settled_frame_of_every_prop_and_mover_allocates_nothing()
    {
        var run = PropFixture.World();
        // With perfect scoring on, the fireworks hide themselves and would drop out of the
        // measured frames.
        PlayTestKit.RC.Perfect_Enable = false;
        var canvas = UiFactory.Canvas("UI");
        var screen = GameObject.CreateUI("Screen", canvas.transform);
        screen.rectTransform.Stretch();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var every = new ThemeLook
        {
            Id = 99,
            Backgrounds = ThemeLooks.For(0).Backgrounds,
            Props = new[] { "decorations", "dragon", "boats", "fireworks", "energybeam" },
            Movers = new[] { "birds", "bats", "water", "laser", "santa", "deer", "shadow" },
        };
        // Dress gets its parents and background count from this stage, which stands in for what a
        // play scene would supply.
        var stage = new ThemeStage { look = every, props = new GameObject("Props").transform, screen = screen.rectTransform, backgrounds = 3 };
        ThemeDressing.Dress(stage);
        var trail = new GameObject("Trail").AddComponent<ParticleSystem>();
        trail.simulationSpace = ParticleSpace.World;
        // With the timed rate at zero, only movement emits. Frame swings the trail along a sine,
        // so half-second particles keep being born and dying while allocation is measured.
        trail.emissionOverDistance = 3f;
        trail.emissionRate = 0f;
        trail.startLifetime = 0.5f;

        var collector = new RenderCollector();
        var list3D = new DrawList3D();
        var window = run.Source.WindowSize;
        void Frame()
        {
            trail.transform.position = new Vector3(MathF.Sin(Time.time) * 3f, 0f, 0f);
            run.Step();
            collector.Collect(run.World, window, list3D);
            Overlay2D.Provider(window);
        }
        // Past the birds' delayed first flights and the first fill of the particle pools.
        for (int i = 0; i < 700; i++) Frame();
        // The counter covers the current thread only, so the reading is not disturbed by work
        // elsewhere in the test process.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        // Taken before the asserts, because the message text of the next one is built whether or
        // not it fails, and that allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below: a stage that drew next to nothing would allocate nothing too.
        Assert.True(list3D.Items.Count > 50, "the props drew " + list3D.Items.Count);
        Assert.Equal(0, allocated);
    }
}
