using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Engine.Web;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Core.SceneFlow;
using Xunit;
using Xunit.Abstractions;

namespace Cadence.Tests.EndToEnd;

/// <summary>
/// The main road of a new player, headless and through the real screens only: the tutorial run,
/// the result, the home with its tabs and search, a second song from its row, diamonds from the
/// video button and the purchase of a locked song whose run then starts. Every step is a tap,
/// a drag, typed text or the back key on the real objects.
/// </summary>
public sealed class MainRoadTests : SceneFlowFixture
{
    private const string LockedPath = "cadence_pocket_rocket.mp3";
    private const int LockedPrice = 60;
    private const string SecondPath = "cadence_paper_skyline.mp3";

    private readonly ITestOutputHelper output;
    private readonly LocalAdMediationService videoService = new() { Script = AdScript.Complete, ZeroTime = true };
    private readonly List<(int change, string type)> diamondChanges = new();
    private readonly Action<int, string> onDiamond;
    private string DataDir => Path.Combine(root, "data");

    public MainRoadTests(ITestOutputHelper output)
    {
        this.output = output;
        // The real song-loading steps: the built-in files, the music opened off the frame.
        SceneFader.Steps = new GameSongLoadSteps();
        AdServices.Mediation = videoService;
        NetworkReachability.Probe = () => true;
        ResultSuggestions.recommendedCacheOpenSongs.Clear();
        SongList.selectedTag = null;
        SongList.instance = null;
        UserEntry.ClearLists();
        onDiamond = (c, t) => diamondChanges.Add((c, t));
        TopBar.onDiamondChanged += onDiamond;
    }

    public override void Dispose()
    {
        TopBar.onDiamondChanged -= onDiamond;
        base.Dispose();
        AdServices.Reset();
        NetworkReachability.ResetProbe();
        ResultSuggestions.recommendedCacheOpenSongs.Clear();
        SongList.selectedTag = null;
        SongList.instance = null;
        SongItem.currentPlayId = null;
        UserEntry.ClearLists();
    }

    // --- driving the game ---------------------------------------------------------------------

    /// <summary>The window pixel (y down) of the centre of a UI object.</summary>
    private Vector2 PixelOf(Component c)
    {
        var rt = (RectTransform)c.transform;
        var canvas = Canvas.Of(rt.gameObject);
        Assert.NotNull(canvas);
        canvas.UpdateMetrics(run.Source.WindowSize);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        var up = canvas.CanvasToScreen(new Vector2(centre.X, centre.Y));
        return new Vector2(up.X, run.Source.WindowSize.Y - up.Y);
    }

    /// <summary>A finger tap on the middle of a shown object.</summary>
    private void TapOn(Component c, string what)
    {
        Assert.True(c.IsAlive() && c.gameObject.ActiveInHierarchy, what + " is not on screen");
        var p = PixelOf(c);
        var size = run.Source.WindowSize;
        Assert.True(p.X > 0 && p.Y > 0 && p.X < size.X && p.Y < size.Y, what + " is off the window at " + p);
        // The finger lands on the object itself (or a part of it), not on something over it.
        var hit = UiInput.Raycast(new Vector2(p.X, size.Y - p.Y), out _, out _);
        Assert.True(hit != null && (hit == c.gameObject || hit.transform.IsChildOf(c.transform)), what + " is covered by " + PathOf(hit));
        run.Tap(p);
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go?.transform; t != null; t = t.parent) parts.Insert(0, t.name);
        return string.Join("/", parts);
    }

    /// <summary>A finger pressed at one pixel, moved to another over some frames and lifted.</summary>
    private void Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        run.Source.Pointer = from;
        run.Source.PointerHeld = true;
        run.Step();
        for (int i = 1; i <= frames; i++)
        {
            run.Source.Pointer = Vector2.Lerp(from, to, i / (float)frames);
            run.Step();
        }
        run.Source.PointerHeld = false;
        run.Step();
    }

    private void Type(string text)
    {
        foreach (char c in text)
        {
            run.Source.Enqueue(f => f.Typed.Add(c));
            run.Step();
        }
    }

    private static T Named<T>(Component root, string name) where T : Component =>
        root.GetComponentsInChildren<T>(true).Single(b => b.name == name);

    private static SongList List => SongList.instance;

    private static List<string> ListedPaths() => List.songItemsRaw.Where(r => r.i?.path != null && r.i.savedType != SONGTYPE.BUTTON).Select(r => r.i.path).ToList();

    private static SongItem RowOf(string path)
    {
        var go = List.GetSongObjectById(path);
        return go.IsAlive() ? go.GetComponent<SongItem>() : null;
    }

    /// <summary>Drags the list until the row of <paramref name="path"/> is spawned and fully inside the list's view.</summary>
    private SongItem ShowRow(string path)
    {
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var row = RowOf(path);
            if (row != null && InsideView(row)) return row;
            int index = List.songItemsIds[path];
            int first = List.SpawnedRows().Select(r => r.GetComponent<SongItem>()?.song?.path).Where(p => p != null && List.songItemsIds.ContainsKey(p))
                .Select(p => List.songItemsIds[p]).DefaultIfEmpty(0).Min();
            var size = run.Source.WindowSize;
            float dy = index >= first ? -size.Y * 0.25f : size.Y * 0.25f;
            Drag(new Vector2(size.X / 2f, size.Y * 0.6f), new Vector2(size.X / 2f, size.Y * 0.6f + dy));
            run.Step(40);
        }
        var found = RowOf(path);
        Assert.True(found != null && InsideView(found), "the row of " + path + " could not be brought into view");
        return found;
    }

    /// <summary>True when the whole of <paramref name="t"/> is above the top of <paramref name="cover"/>.</summary>
    private static bool Above(Transform t, RectTransform cover)
    {
        var a = new Vector3[4];
        var b = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(a);
        cover.GetWorldCorners(b);
        return a[0].Y >= b[2].Y;
    }

    private bool InsideView(SongItem row)
    {
        var view = List.rtfViewport;
        var a = new Vector3[4];
        var b = new Vector3[4];
        ((RectTransform)row.transform).GetWorldCorners(a);
        view.GetWorldCorners(b);
        return row.gameObject.ActiveInHierarchy && a[0].Y >= b[0].Y - 0.5f && a[2].Y <= b[2].Y + 0.5f;
    }

    /// <summary>Waits for the play scene of <paramref name="song"/>, taps to start, lets autoplay finish the song and waits for the credited result.</summary>
    private GameCompletedUI PlayThrough(Song song)
    {
        Assert.True(StepUntilReal(() => SettledInPlay(), 3000), "the play scene of " + song.name + " did not open");
        Assert.Same(song, NotesManager.instance.song);
        Assert.True(SuperpoweredSDK.instance.isReady);
        var gc = GameController.controller;
        Assert.True(gc.isAutoPlay);
        var size = run.Source.WindowSize;
        run.Tap(new Vector2(size.X / 2f, size.Y / 2f));
        Assert.Equal(GameStatus.LIVE, gc.game);
        float lastNote = NotesManager.instance.noteDatas[^1].timeAppear;
        Assert.True(StepUntilReal(() => gc.game != GameStatus.LIVE, (int)((lastNote + 15f) * 60f)), song.name + ": the run did not end");
        Assert.True(gc.completed, song.name + ": autoplay did not complete the song");
        var result = UIController.ui.gameover;
        Assert.True(result.gameObject.ActiveInHierarchy);
        Assert.True(StepUntilReal(() => result.IsSettled, 600));
        run.Step(90);
        // A newly reached achievement's popup stands over the result until the player claims it.
        if (AchievementPopUp.instance.IsAlive())
        {
            TapOn(Named<Button>(AchievementPopUp.instance, "Claim"), "the achievement popup's claim button");
            Assert.True(StepUntilReal(() => !AchievementPopUp.instance.IsAlive(), 120), "the achievement popup did not close");
            Assert.True(StepUntilReal(() => TopBar.instance.shownDiamonds == Configuration.instance.diamonds, 300), "the top bar did not roll to the claimed reward");
        }
        return result;
    }

    private void GoHomeFrom(GameCompletedUI result)
    {
        TapOn(Named<Button>(result, "Home"), "the result's home button");
        bool home = StepUntilReal(() => Settled("Home"), 600);
        Assert.True(home, "the home scene did not open");
        Assert.True(HomeManager.instance.IsAlive());
        Assert.True(StepUntilReal(() => List.IsAlive() && List.songItemsRaw.Count > 0, 300), "the home's song list did not fill");
        run.Step(30);
    }

    // --- the road -------------------------------------------------------------------------------

    [Fact]
    public void A_new_player_plays_the_tutorial_browses_plays_a_second_song_and_buys_a_locked_one()
    {
        GameBootstrap.Start(new LaunchOptions { Headless = true, Autoplay = true, DataFolder = DataDir });
        Assert.Equal("Init", SceneManager.ActiveSceneName);
        var config = Configuration.instance;

        // 1. The tutorial: the first open song of the catalogue, played by autoplay to the result.
        Assert.True(StepUntilReal(() => SettledInPlay(), 3000), "the tutorial's play scene did not open");
        int start = config.diamonds;
        Assert.True(config.isTutorial);
        var catalogue = SongManager.instance.songs.Values.ToList();
        var tutorialSong = catalogue.First(s => s.type == "OPEN");
        var result = PlayThrough(tutorialSong);
        int afterTutorial = config.diamonds;
        Assert.True(afterTutorial > start, "the tutorial run credited nothing");
        Assert.Equal(afterTutorial, TopBar.instance.shownDiamonds);
        Assert.Equal(GameController.controller.score, Configuration.GetBestScore(tutorialSong.path, SONG_MODE.NORMAL));
        output.WriteLine($"tutorial {tutorialSong.name}: {start} -> {afterTutorial} diamonds");

        // The result suggests other songs of the catalogue and never the one just played.
        var suggested = result.suggestions.cachedItemList.Where(r => r.gameObject.ActiveInHierarchy).Select(r => r.song).ToList();
        Assert.NotEmpty(suggested);
        Assert.InRange(suggested.Count, 1, 8);
        Assert.DoesNotContain(tutorialSong, suggested);
        Assert.All(suggested, s => Assert.True(s.savedType == SONGTYPE.OPEN || s.savedType == SONGTYPE.LOCK));

        // The heart marks the song as a favourite.
        TapOn(result.favoriteImage, "the result's favourite button");
        Assert.Contains(tutorialSong.path, UserEntry.GetFavoriteList());
        // Its small message slides in over the footer; the player reads it before going on.
        Assert.True(StepUntilReal(() => !MessagePopup.instance.IsAlive(), 400), "the favourite's message did not go");

        // 2. Home.
        GoHomeFrom(result);
        Assert.False(GameController.controller.IsAlive());
        Assert.Equal(afterTutorial, config.diamonds);
        var all = ListedPaths();
        Assert.Contains(tutorialSong.path, all);
        Assert.Contains(SecondPath, all);
        Assert.Contains(LockedPath, all);
        Assert.Equal("ALL", SongList.selectedTag);

        // A tag tab: the favourites hold the song just marked, and only it.
        var favoritesTab = List.songFilter.listItems.Select(t => t.GetComponent<SongFilterItem>()).Single(t => t.tagName == "FAVORITES");
        TapOn(favoritesTab, "the FAVORITES tab");
        run.Step(30);
        Assert.Equal("FAVORITES", SongList.selectedTag);
        Assert.Equal(new[] { tutorialSong.path }, ListedPaths());
        // The strip scrolled to the chosen tab; the first tab comes back with a drag to the right.
        var allTab = List.songFilter.listItems.Select(t => t.GetComponent<SongFilterItem>()).Single(t => t.tagName == "ALL");
        var strip = PixelOf(favoritesTab);
        Drag(new Vector2(run.Source.WindowSize.X * 0.3f, strip.Y), new Vector2(run.Source.WindowSize.X * 0.9f, strip.Y));
        run.Step(60);
        TapOn(allTab, "the ALL tab");
        run.Step(30);
        Assert.Equal("ALL", SongList.selectedTag);
        Assert.Equal(all, ListedPaths());

        // The search bar comes in once the list is dragged up under the top bar.
        var size = run.Source.WindowSize;
        Drag(new Vector2(size.X / 2f, size.Y * 0.8f), new Vector2(size.X / 2f, size.Y * 0.3f));
        Assert.True(StepUntilReal(() => List.songSearch.IsShowed() && !List.songSearch.isDoing, 120), "the search bar did not come in");
        var field = List.songSearch.ifSearch;
        TapOn(field, "the search field");
        Assert.True(field.isFocused);
        Type("paper");
        Assert.Equal("paper", field.text);
        var expected = catalogue.Where(s => s.savedType != SONGTYPE.HIDE && all.Contains(s.path) && s.name.ToUpperInvariant().Contains("PAPER")).Select(s => s.path).ToList();
        Assert.Contains(SecondPath, expected);
        Assert.Equal(expected, ListedPaths());
        for (int i = 0; i < "paper".Length; i++) run.PressKey(Key.Backspace);
        Assert.Equal("", field.text);
        Assert.Equal(all, ListedPaths());

        // 3. A second open song from its row: the song-loading step, the run, the result, home.
        var secondSong = SongManager.instance.songs[SecondPath];
        var secondRow = ShowRow(SecondPath);
        Assert.True(secondRow.playButton.ActiveInHierarchy);
        TapOn(secondRow.playButton.GetComponent<Button>(), "the play button of " + secondSong.name);
        Assert.True(StepUntilReal(() => SceneFader.instance.isAnimated || InPlayScene(), 120), "the row's tap started no song load");
        result = PlayThrough(secondSong);
        Assert.False(config.isTutorial);
        int afterSecond = config.diamonds;
        Assert.True(afterSecond > afterTutorial, "the second run credited nothing");
        output.WriteLine($"second {secondSong.name}: {afterTutorial} -> {afterSecond} diamonds");
        GoHomeFrom(result);

        // 4. Diamonds from the video button, as many videos as the price needs (at least one).
        var lockedSong = SongManager.instance.songs[LockedPath];
        Assert.Equal(SONGTYPE.LOCK, lockedSong.savedType);
        Assert.Equal(LockedPrice, lockedSong.diamonds);
        var videoButton = VideoDiamondBtn.instance;
        Assert.True(videoButton.IsAlive());
        int videos = 0;
        do
        {
            int before = config.diamonds;
            int bonus = config.diamondsVideoBonus;
            TapOn(videoButton, "the video-diamonds button");
            bool granted = StepUntilReal(() => config.diamonds > before, 300);
            Assert.True(granted, "the video granted no diamonds");
            Assert.Equal(before + bonus, config.diamonds);
            Assert.Contains((bonus, "VIDEO"), diamondChanges);
            videos++;
            run.Step(90);
        }
        while (config.diamonds < LockedPrice && videos < 10);
        Assert.True(config.diamonds >= LockedPrice);
        Assert.Equal(config.diamonds, TopBar.instance.shownDiamonds);
        output.WriteLine($"{videos} video(s): {afterSecond} -> {config.diamonds} diamonds");

        // 5. The price button of the locked row buys the song and starts its run.
        int beforeBuy = config.diamonds;
        var lockedRow = ShowRow(LockedPath);
        Assert.True(lockedRow.buyButton.ActiveInHierarchy);
        Assert.False(lockedRow.playButton.ActiveInHierarchy);
        Assert.Equal(LockedPrice.ToString(), lockedRow.priceText.text);
        TapOn(lockedRow.buyButton.GetComponent<Button>(), "the price button of " + lockedSong.name);
        // The song is paid for once its files have loaded, so a failed load costs nothing.
        Assert.True(SceneFader.instance.isAnimated, "the price button started no song load");
        Assert.True(StepUntilReal(() => SettledInPlay(), 3000), "the bought song's play scene did not open");
        Assert.Same(lockedSong, NotesManager.instance.song);
        Assert.Equal(beforeBuy - LockedPrice, config.diamonds);
        Assert.Equal(new[] { (-LockedPrice, "SONG") }, diamondChanges.Where(c => c.change < 0));
        Assert.Equal(SONGTYPE.OPEN, lockedSong.savedType);
        Assert.Equal("OPEN", PlayerPrefs.GetString(LockedPath, ""));
        Assert.Equal(SONGTYPE.OPEN, Configuration.GetSongType(LockedPath, "LOCK"));
        var gc = GameController.controller;
        run.Tap(new Vector2(size.X / 2f, size.Y / 2f));
        Assert.Equal(GameStatus.LIVE, gc.game);
        StepUntilReal(() => false, 240);
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.True(SuperpoweredSDK.instance.GetPosition() > 1f, "the bought song's music is not playing");

        // 6. The back key: pause, then quit to the result.
        run.PressKey(Key.Escape);
        Assert.True(UIController.ui.pauseui.gameObject.ActiveInHierarchy, "the back key did not pause the run");
        run.PressKey(Key.Escape);
        result = UIController.ui.gameover;
        Assert.True(StepUntilReal(() => result.gameObject.ActiveInHierarchy, 300), "quitting the run did not show the result");
        Assert.False(gc.completed);
        Assert.True(StepUntilReal(() => result.IsSettled, 600));
        run.Step(60);
        int afterLocked = config.diamonds;

        // 7. A suggested song on the result plays from its row: the page scrolls up to it, its
        // play scene opens, and the back key before the first tap goes home.
        var builtIn = SongManager.instance.alreadySongs;
        var suggestion = result.suggestions.cachedItemList.FirstOrDefault(r => r.gameObject.ActiveInHierarchy && r.song != lockedSong &&
            builtIn.Contains(r.song.path) && r.song.savedType == SONGTYPE.OPEN);
        Assert.NotNull(suggestion);
        var pick = suggestion.song;
        var footer = (RectTransform)result.bottomMenuInfinity.transform.parent;
        for (int i = 0; i < 10 && !Above(suggestion.playButton.transform, footer); i++)
        {
            Drag(new Vector2(size.X / 2f, size.Y * 0.6f), new Vector2(size.X / 2f, size.Y * 0.4f));
            run.Step(40);
        }
        output.WriteLine($"suggested {pick.name} (row {result.suggestions.cachedItemList.IndexOf(suggestion) + 1}), page at {((RectTransform)result.scrollContainer).anchoredPosition.Y:0}");
        TapOn(suggestion.playButton.GetComponent<Button>(), "the play button of the suggested " + pick.name);
        Assert.Equal("game_result_song", AnalyticHelper.song_start_source);
        Assert.True(StepUntilReal(() => SettledInPlay() && NotesManager.instance.song == pick, 3000), "the suggested song's play scene did not open");
        Assert.True(UIController.ui.gameui.ActiveInHierarchy);
        run.PressKey(Key.Escape);
        Assert.True(StepUntilReal(() => Settled("Home"), 600), "the back key did not go home from the play scene");
        Assert.True(StepUntilReal(() => List.IsAlive() && List.songItemsRaw.Count > 0, 300));
        run.Step(30);
        Assert.Equal(afterLocked, config.diamonds);
        Assert.Equal("OPEN", PlayerPrefs.GetString(LockedPath, ""));
        var boughtRow = ShowRow(LockedPath);
        Assert.True(boughtRow.playButton.ActiveInHierarchy);
        Assert.False(boughtRow.buyButton.ActiveInHierarchy);
        output.WriteLine($"frames run: {run.Source.FramesRun}");
    }
}
