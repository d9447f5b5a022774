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
            var c = cards;
            return (t == null || t.IsCompleted) && (c == null || c.IsCompleted);
        }
    }

    private static Task cards;

    /// <summary>How many of the home's first rows get their card painted ahead: a screen of rows and one more.</summary>
    public const int CardsAhead = 12;

    /// <summary>
    /// Once the catalogue is read (the loading screen's last wait), the cards of the rows the home
    /// opens with are painted on a worker too; on the main thread they were the larger part of the
    /// home's first frame. Only where the painter runs, and only for a catalogue the home lists in
    /// its own frame (a larger one builds its rows on a worker anyway).
    /// </summary>
    public static void PaintHomeCards()
    {
        var sm = SongManager.instance;
        if (running == null || cards != null || !sm.IsAlive() || sm.songs.Count >= Cadence.Game.Browser.SongList.RowsOnWorkerFrom) return;
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
        if (rc != null && !rc.SongCard_Enable) return;
        // The tab the home opens on, as its strip picks it.
        string tag = rc != null && rc.Keep_CurrentFilter ? Cadence.Game.Browser.SongList.selectedTag : null;
        if (string.IsNullOrEmpty(tag)) tag = Cadence.Game.Browser.SongFilter.TagList().FirstOrDefault();
        var first = new List<(string, string, string)>(CardsAhead);
        foreach (var song in sm.GetByTag(tag, false).Values)
        {
            if (first.Count == CardsAhead) break;
            if (song == null || string.IsNullOrEmpty(song.path) || (sm.IsLocalSong(song.path) && song.storage != SONG_STORAGE.SOCIAL)) continue;
            string id = !string.IsNullOrEmpty(song.card) ? song.card : song.path;
            first.Add((id, song.name, string.IsNullOrWhiteSpace(song.artist) ? song.name : song.artist));
        }
        bool artist = rc == null || rc.SongCard_EnableArtist;
        cards = Task.Run(() =>
        {
            try { Cadence.Game.Browser.SongCards.PaintAhead(first, artist); }
            catch (Exception e) { Log.Warning("[ArtAhead] painting the home's cards ahead stopped: " + e.Message); }
        });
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
        // Not a picture, but first met on the same frames: the current culture's casing, which the
        // home's localized labels use, loads its tables on first use (some 10 ms on the main thread).
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        culture.TextInfo.ToTitleCase("Warm Up".ToUpper(culture).ToLower(culture));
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
        // The song rows' icons and shapes.
        Cadence.Game.Browser.BrowserSprites.PlayTriangle();
        Cadence.Game.Browser.BrowserSprites.Star();
        Cadence.Game.Browser.BrowserSprites.Heart();
        Cadence.Game.Browser.BrowserSprites.Diamond();
        Cadence.Game.Browser.BrowserSprites.Infinity();
        UiSprites.Ring(96, 0.2f);
        UiSprites.Ring(96, 0.12f);
        UiSprites.Circle(96);
        UiSprites.Circle(32);
        UiSprites.RoundedRect(10);

        ViewArt.PaintShared();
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
