/*
 * Exercises the static Util helpers: number and text formatting, song and board names, scene
 * changes and popups. The fixture base supplies the world, the recorded events, Make for creating
 * a component and Step for running frames. Scene tests mostly swap Util.SceneChanger for a
 * recorder and read the calls it collected. Popup tests need a registered template, a PopupManager
 * and some parent for the popup, and each test sets up just those it wants present. A second class
 * checks how ball ids map onto the material list.
 */
using System.Text;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class UtilTests : CoreFixture
{
    /// <summary>
    /// Numbers below 10,000 keep all digits with a comma. From there thousands round to at most one
    /// decimal, so 99,999 becomes 99.999 and then 100K, and 123,456 becomes 123.5K; millions keep
    /// up to two, as in 12.34M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(9_999, "9,999")]
    [InlineData(10_000, "10K")]
    [InlineData(12_500, "12.5K")]
    [InlineData(99_999, "100K")]
    [InlineData(123_456, "123.5K")]
    [InlineData(1_500_000, "1.5M")]
    [InlineData(12_340_000, "12.34M")]
    [InlineData(100_000_000, "100M")]
    [InlineData(150_000_000, "150M")]
    [InlineData(-42, "-42")]
    public void KiloFormat_compacts_with_the_invariant_culture(long num, string expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with other separators must not change what the game writes.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, Util.KiloFormat(num));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    [Fact]
    public void SplitWords_gives_base64_of_lower_case_words_in_order()
    {
        Assert.Equal(new[] { B64("hello"), B64("world") }, Util.SplitWords("Hello, World!"));
        // The underscore belongs to a word while spaces, dashes and slashes split, and a repeated
        // word stays in the list, unlike in StringToList.
        Assert.Equal(new[] { B64("a_b"), B64("café"), B64("a_b") }, Util.SplitWords("  A_b -- Café/a_B "));
        Assert.Empty(Util.SplitWords(""));
        Assert.Empty(Util.SplitWords("!!! ,,"));
    }

    [Fact]
    public void StringToList_trims_drops_empties_and_duplicates()
    {
        // Both the semicolon and the comma separate entries, and the blank entry between them is
        // dropped after trimming.
        Assert.Equal(new[] { "a", "b", "c" }, Util.StringToList(" a ; b,a , ; c"));
        Assert.Equal(new[] { "A", "a" }, Util.StringToList("A,a"));
        Assert.Empty(Util.StringToList(null));
    }

    /// <summary>
    /// The limit counts only the kept text, so a cut result is three characters longer than n:
    /// "abcdef" at 3 gives six characters.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc...")]
    [InlineData("abc", 3, "abc")]
    [InlineData("", 3, "")]
    public void TruncateString_cuts_only_longer_texts(string s, int n, string expected) => Assert.Equal(expected, Util.TruncateString(s, n));

    [Fact]
    public void FileNameToTitle_cleans_separators_and_extension()
    {
        Assert.Equal("my song name live", Util.FileNameToTitle("my-song_name,live.mp3", 40));
        // The extension is removed in capitals too, and the cut comes after the clean-up: "LOUD
        // SONG" is cut to four letters plus dots, with its case unchanged.
        Assert.Equal("LOUD...", Util.FileNameToTitle("LOUD_SONG.MP3", 4));
    }

    [Theory]
    [InlineData("a.mp3", "a.bin")]
    [InlineData("b.m4a", "b.bin")]
    [InlineData("c.ogg", "c.ogg")]
    public void SongToMidi_replaces_the_audio_extension(string path, string expected) => Assert.Equal(expected, Util.SongToMidi(path));

    [Fact]
    public void Board_ids_round_trip_and_Total_stays()
    {
        Assert.Equal("Song A", Util.SongToBoardId("Song A.mp3"));
        Assert.Equal("Song A.mp3", Util.BoardToSongId("Song A"));
        // "Total" is a board that belongs to no song, so it must not gain the .mp3 ending that
        // other ids get.
        Assert.Equal("Total", Util.BoardToSongId("Total"));
    }

    [Fact]
    public void Hash_and_base64_helpers()
    {
        // This is the well-known MD5 of "abc", which also pins the output to lower-case hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.MD5Hash("abc"));
        Assert.Equal("héllo", Util.Base64Decode(Util.Base64Encode("héllo")));
        Assert.Equal("Ab_1", Util.ValidAttributeName(" A-b_1!\r"));
    }

    [Fact]
    public void RandomExclude_never_returns_the_excluded_value()
    {
        // A fixed seed makes the 200 draws the same on every run, so a failure can be repeated.
        Rand.Seed(7);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive, which leaves 0, 1 and 3 as the possible results here.
            int v = Util.RandomExclude(0, 4, 2);
            Assert.InRange(v, 0, 3);
            Assert.NotEqual(2, v);
        }
    }

    [Fact]
    public void GetDateTimeByString_falls_back_to_the_default()
    {
        var def = new DateTime(2000, 1, 1);
        Assert.Equal(def, Util.GetDateTimeByString("", def));
        Assert.Equal(def, Util.GetDateTimeByString("not a date", def));
        Assert.Equal(new DateTime(2024, 3, 5, 6, 7, 8), Util.GetDateTimeByString("2024-03-05T06:07:08", def));
    }

    [Fact]
    public void GoToGamePlay_falls_back_to_Theme0_and_sets_the_mode()
    {
        var rec = new RecordingSceneChanger();
        Util.SceneChanger = rec;
        var song = new Song { path = "x.mp3", theme = 7 };
        Util.GoToGamePlay(song, SONG_MODE.HARD);
        // Theme7 is not registered yet, so the song's theme 7 falls back to Theme0. Once it is
        // registered below, the same song goes to Theme7 as the recorder's second call.
        Assert.Equal(("Theme0", song), rec.calls.Single());
        Assert.Equal(SONG_MODE.HARD, song.currentMode);

        world.Scenes.Register("Theme7", () => { });
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
        Assert.Equal("Theme7", rec.calls[1].scene);
    }

    [Fact]
    public void GoHome_asks_for_the_home_scene_without_a_song()
    {
        var rec = new RecordingSceneChanger();
        Util.SceneChanger = rec;
        Util.GoHome();
        // The cast gives the null a type, without which the tuple could not be compared.
        Assert.Equal(("Home", (Song)null), rec.calls.Single());
    }

    [Fact]
    public void Default_scene_changer_loads_the_scene_by_name()
    {
        bool built = false;
        world.Scenes.Register("Home", () => built = true);
        Util.GoHome();
        // The result is checked only after a frame has run, so the load need not happen inside
        // GoHome itself.
        Step();
        Assert.True(built);
        Assert.Equal("Home", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Builds a template whose copies are UI objects under the given parent, carrying a T
    /// component, so popups can be tested without real layouts.
    /// </summary>
    private static Prefab PopupTemplate<T>(string name) where T : Component, new() =>
        new(name, parent => { var go = GameObject.CreateUI(name, parent); go.AddComponent<T>(); return go; });

    [Fact]
    public void ShowPopUp_without_a_parent_returns_none()
    {
        Make<PopupManager>();
        PopupManager.RegisterTemplate(PopupTemplate<Tips>("Tips"));
        // The template is registered, so null here comes from the missing parent and not from an
        // unknown name; the next test covers the unknown name.
        Assert.Null(Util.ShowPopUp("Tips"));
    }

    [Fact]
    public void ShowPopUp_makes_a_fresh_copy_under_the_home_screen_each_time()
    {
        PopupManager.RegisterTemplate(PopupTemplate<Tips>("Tips"));
        Make<PopupManager>();
        var home = Make<HomeManager>();
        var a = Util.ShowPopUp("Tips");
        var b = Util.ShowPopUp("Tips");
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Same(home.transform, a.transform.parent);
        Assert.Null(Util.ShowPopUp("NoSuchPopup"));
    }

    [Fact]
    public void ShowPopUp_uses_a_UICanvas_object_when_no_screen_manager_exists()
    {
        PopupManager.RegisterTemplate(PopupTemplate<Tips>("Tips"));
        Make<PopupManager>();
        // No HomeManager or LoadingScript is made in this test, so the parent has to be found by
        // the object's name.
        var canvas = GameObject.CreateUI("UICanvas");
        Assert.Same(canvas.transform, Util.ShowPopUp("Tips").transform.parent);
    }

    [Fact]
    public void ShowMessage_sets_the_popup_and_closing_with_action_1_goes_home_from_the_loading_screen()
    {
        PopupManager.RegisterTemplate(PopupTemplate<MessagePopup>("MessagePopup"));
        Make<PopupManager>();
        GameObject.CreateUI("UICanvas");
        // Its presence makes the loading screen the current one, the case in which closing a
        // message with func 1 leads home.
        Make<LoadingScript>();
        var rec = new RecordingSceneChanger();
        Util.SceneChanger = rec;

        var msg = Util.ShowMessage("Hello", 1, true);
        Assert.Equal("Hello", msg.text);
        Assert.Equal(1, msg.func);
        msg.Close();
        // Closing takes effect over the following frames; thirty are enough for both the scene
        // call and the end of the popup.
        Step(30);
        Assert.Equal("Home", rec.calls.Single().scene);
        Assert.False(msg.IsAlive());
    }

    [Fact]
    public void ShowNeedMore_passes_the_missing_amount_and_reports_it()
    {
        PopupManager.RegisterTemplate(PopupTemplate<NeedDiamonds>("NeedDiamonds"));
        Make<PopupManager>();
        GameObject.CreateUI("UICanvas");
        var cfg = Make<Configuration>();
        cfg.SetDiamonds(30);
        var popup = Util.ShowNeedMore(100, VIDEOREWARD.UNLOCKSONG);
        // The popup gets the shortfall and not the price: 100 needed less 30 owned is 70.
        Assert.Equal(70, popup.missing);
        Assert.Equal(VIDEOREWARD.UNLOCKSONG, popup.rewardType);
        Assert.Contains("needmore", events);
    }
}

/// <summary>
/// Replaces the material list with three known colours, so ids 0 to 2 are valid and others must
/// give index 0. The int.MinValue case guards against an index calculation that negates the id,
/// since that value has no positive counterpart.
/// </summary>
public class BallMaterialTests : CoreFixture
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]   // past the end: the first ball
    [InlineData(-1, 0)]  // a bad remote id must not fail
    [InlineData(int.MinValue, 0)]
    public void An_id_outside_the_list_gives_the_first_ball(int id, int expected)
    {
        var core = Make<CoreData>();
        core.ballMaterials.Clear();
        core.ballMaterials.AddRange(new[] { Color.red, Color.green, Color.blue });
        Assert.Equal(core.ballMaterials[expected], Util.GetBallMaterial(id));
    }
}
