using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// Paints the home's and the run's generated pictures (icons, backgrounds, the record, balls,
/// the hand and the stars) on a worker while the loading screen shows. Painted on the main
/// thread, the first build of the home or of a play scene spent 150-300 ms on them in one frame.
/// Scene changes wait for it behind their fade (<see cref="WorkReady"/>), never longer than
/// <see cref="MaxWaitSeconds"/>; a picture not painted by then is painted where it is asked for.
/// </summary>
public static class ArtAhead
{
    /// <summary>The longest a scene change or the loading screen holds on for the painter.</summary>
    public const double MaxWaitSeconds = 3.0;

    private static Task running;
    private static readonly object gate = new();

    /// <summary>Starts the painter once per process (window runs, the bench); later calls return the same task.</summary>
    public static Task Start()
    {
        lock (gate)
        {
            return running ??= Task.Run(() =>
            {
                try { PaintAll(); }
                catch (Exception e) { Log.Warning("[ArtAhead] painting ahead stopped: " + e.Message); }
            });
        }
    }

    /// <summary>Stands a task of the test's in for the painter (tests of what waits for it).</summary>
    internal static void UseForTests(Task painter)
    {
        lock (gate) running = painter;
    }

    /// <summary>True once the painter is done, or when none was started (tests paint as they go).</summary>
    public static bool Ready
    {
        get
        {
            var t = running;
            return t == null || t.IsCompleted;
        }
    }

    /// <summary>
    /// True once the pictures and the code compiled ahead (<see cref="Cadence.Engine.Hosting.CodeWarmup"/>)
    /// are ready: what the loading screen and the scene changes wait for behind their dark screen,
    /// so a scene's first build neither paints nor compiles much of itself.
    /// </summary>
    public static bool WorkReady => Ready && !Cadence.Engine.Hosting.CodeWarmup.Running;

    /// <summary>
    /// When the painter works ahead (it was started), a change to a play scene starts painting
    /// that theme's pictures on a worker as the fade begins; the other themes stay unpainted.
    /// </summary>
    public static void StartFor(string scene)
    {
        if (running != null && ThemeOf(scene) is ThemeLook look) ThemeArt.PaintAhead(look);
    }

    /// <summary><see cref="WorkReady"/>, and for a play scene its theme's pictures painted too.</summary>
    public static bool WorkReadyFor(string scene) =>
        WorkReady && (ThemeOf(scene) is not ThemeLook look || ThemeArt.PaintedAhead(look.Id));

    private static ThemeLook ThemeOf(string scene) =>
        scene != null && scene.StartsWith("Theme", StringComparison.Ordinal)
        && int.TryParse(scene.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
        && ThemeLooks.Has(id) ? ThemeLooks.For(id) : null;

    // In the order the screens come: the home first, then a run's screens.
    private static void PaintAll()
    {
        for (int tab = 0; tab < 4; tab++) HomeArt.TabBackground(tab);
        foreach (var icon in Enum.GetValues<HomeArt.Icon>()) HomeArt.IconSprite(icon);
        HomeArt.Disc(0);
        HomeArt.PlainDisc();
        BallSkins.Picture(0);
        BallListView.CellSprite(false);
        BallListView.CellSprite(true);
        MenuArt.Diamond();
        MenuArt.Play(64);
        MenuArt.Star(96);
        MenuArt.Star();
        Cadence.Game.Online.Leaderboards.LeaderBoardArt.Avatar();
        HomeArt.VipBackground();
        HomeArt.EventBackground();

        MenuArt.Hand(192);
        MenuArt.Gear();
        MenuArt.FadeDown();
        UiSprites.SoftShadow(28, 22);
        UiSprites.Ring(384, 0.12f);
        UiSprites.Ring(256, 0.1f);
        UiSprites.Ring(256, 0.06f);
        UiSprites.Ring(128, 0.12f);
        for (int theme = 1; theme < HomeArt.DiscThemes; theme++) HomeArt.Disc(theme);
        foreach (int theme in HomeArt.MotifDiscThemes) HomeArt.Disc(theme);
    }
}
