/*
 * Drives the home menu as a loaded scene and checks tab changes and their background crossfade,
 * the tag filter, the badge, the event, the theme disc, the popups and Play. Tests put songs,
 * remote settings and stored preferences in place before LoadHome, because much of what they check
 * is settled while the scene loads. They then call HomeManager, EventManager or SongFilter
 * directly and advance engine time with Step or StepSeconds, since fades and popup removal need
 * frames to pass. The catalogue, rc, config, events and scenes used throughout come from
 * HomeFixture.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class HomeManagerTests : HomeFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so both songs are in place before each test
    /// body runs. The home takes first.mp3 as the current song, and its theme 2 is why the disc
    /// sprite is "2" in the event test. Tests that need another current song clear the catalogue
    /// first.
    /// </summary>
    public HomeManagerTests()
    {
        AddSong("first.mp3", "POP", theme: 2, name: "First Song");
        AddSong("second.mp3", "ROCK");
    }

    [Fact]
    public void The_first_frame_shows_the_songs_tab_without_a_crossfade()
    {
        var home = LoadHome();

        Assert.NotNull(home);
        Assert.Equal(0, home.activeId);
        Assert.True(home.contentTabs[0].ActiveSelf);
        Assert.All(home.contentTabs.Skip(1), t => Assert.False(t.ActiveSelf));
        // The two background images take turns: at rest one is active, and both are active only
        // while a crossfade runs.
        Assert.True(home.bg1.gameObject.ActiveSelf);
        Assert.False(home.bg2.gameObject.ActiveSelf);
        Assert.Same(home.bgs[0], home.bg1.sprite);
        Assert.Equal("First Song", home.songName.text);
        Assert.NotNull(SongList.instance);
        Assert.Equal(4, home.contentTabs.Length);
    }

    [Fact]
    public void A_tab_change_crossfades_the_background_over_three_tenths_of_a_second()
    {
        var home = LoadHome();

        home.ShowBallList();

        Assert.Equal(1, home.activeId);
        Assert.False(home.contentTabs[0].ActiveSelf);
        Assert.True(home.contentTabs[1].ActiveSelf);
        Assert.True(home.bg2.gameObject.ActiveSelf);
        Assert.Same(home.bgs[1], home.bg2.sprite);
        // Checked before time advances: the incoming image starts transparent over an outgoing one
        // that is still opaque.
        Assert.Equal(0f, home.bg2.color.a, 3);
        Assert.Equal(1f, home.bg1.color.a, 3);

        // Half of the 0.3 seconds, so both alphas should be near 0.5; the range leaves room for
        // the length of a frame.
        StepSeconds(0.15f);
        Assert.InRange(home.bg2.color.a, 0.3f, 0.7f);
        Assert.InRange(home.bg1.color.a, 0.3f, 0.7f);
        Assert.True(home.bg1.gameObject.ActiveSelf);

        // 0.15 + 0.2 = 0.35 seconds, just past the end, when the outgoing image has been switched
        // off.
        StepSeconds(0.2f);
        Assert.False(home.bg1.gameObject.ActiveSelf);
        Assert.Equal(1f, home.bg2.color.a, 3);
        Assert.Contains("button_click", events);
    }

    [Fact]
    public void The_VIP_tag_crossfades_the_songs_background_to_its_own_and_another_tag_back()
    {
        // Set before the load, because the filter's tabs are looked up by these tag names right
        // after it.
        rc.Song_Tags = "ALL, VIP, POPULAR";
        var home = LoadHome();
        var filter = SongFilter.instance;
        SongFilterItem Tab(string tag) => filter.listItems.Single(t => t.name == tag).GetComponent<SongFilterItem>();
        // Tells the shown image only once a crossfade has ended. While both images are active it
        // answers bg1, even if that is the outgoing one, hence the 0.35 second wait before each
        // use.
        Image Shown() => home.bg1.gameObject.ActiveSelf ? home.bg1 : home.bg2;
        Assert.NotNull(filter.backgroundVip);
        Assert.NotSame(filter.backgroundNormal, filter.backgroundVip);

        Tab("VIP").OnClick(true);
        StepSeconds(0.35f);
        Assert.Same(filter.backgroundVip, Shown().sprite);
        // The filter's choice is also kept in bgs[0], the songs tab's entry, so that leaving the
        // tab and coming back shows the VIP background again.
        Assert.Same(filter.backgroundVip, home.bgs[0]);

        // No time passes between the two changes, so the return to songs starts inside the first
        // crossfade and one wait covers both.
        home.ChangeContentTo(1);
        home.ChangeContentTo(0);
        StepSeconds(0.35f);
        Assert.Same(filter.backgroundVip, Shown().sprite);

        Tab("POPULAR").OnClick(true);
        StepSeconds(0.35f);
        Assert.Same(filter.backgroundNormal, Shown().sprite);
    }

    [Fact]
    public void Showing_the_shown_tab_again_only_reactivates_it()
    {
        var home = LoadHome();
        // Switched off behind the manager's back: activeId is still 0, so the call below asks for
        // the tab that already counts as shown.
        home.contentTabs[0].SetActive(false);

        home.ChangeContentTo(0);

        Assert.True(home.contentTabs[0].ActiveSelf);
        // A crossfade would have activated the second image and lowered the first one's alpha.
        Assert.False(home.bg2.gameObject.ActiveSelf);
        Assert.Equal(1f, home.bg1.color.a, 3);
    }

    [Fact]
    public void A_second_change_inside_a_crossfade_takes_over_the_same_images()
    {
        var home = LoadHome();
        home.ChangeContentTo(1);
        // A third of the way through the crossfade, so both images are active when the next change
        // arrives.
        StepSeconds(0.1f);

        home.ChangeContentTo(2);

        // The first outgoing image is still shown, so the same image comes in with the new sprite.
        Assert.True(home.bg1.gameObject.ActiveSelf);
        Assert.Same(home.bgs[2], home.bg2.sprite);
        // The fade in starts again from zero instead of going on from the alpha reached so far.
        Assert.Equal(0f, home.bg2.color.a, 3);

        // This is 0.35 seconds after the first change but only 0.25 after the second. If the first
        // crossfade's wait were still running, it would have hidden bg1 by now.
        StepSeconds(0.25f); // past the end of the first crossfade's wait
        Assert.True(home.bg1.gameObject.ActiveSelf);

        // 0.25 + 0.1 = 0.35 seconds after the second change, so its own crossfade has ended.
        StepSeconds(0.1f);
        Assert.False(home.bg1.gameObject.ActiveSelf);
        Assert.True(home.bg2.gameObject.ActiveSelf);
        Assert.Equal(1f, home.bg2.color.a, 3);
        Assert.True(home.contentTabs[2].ActiveSelf);
        Assert.False(home.contentTabs[1].ActiveSelf);
    }

    [Fact]
    public void The_tab_bar_buttons_switch_tabs_and_ShowHome_comes_back_to_songs()
    {
        // Registered under the name that ShowPopUp is given below, so that there is a popup for
        // ShowHome to close.
        RegisterPopup<Tips>("Tips");
        var home = LoadHome();
        var canvas = home.GetComponentInParent<Canvas>();
        Assert.NotNull(canvas);

        home.ShowSettings();
        StepSeconds(0.4f);
        Assert.Equal(3, home.activeId);
        Assert.Equal(3, home.tabBar.selected);

        var tips = Util.ShowPopUp("Tips");
        Assert.NotNull(tips);
        home.ShowHome();
        // The popup is checked only after a frame has passed, which gives its removal time to take
        // effect.
        Step();

        Assert.Equal(0, home.activeId);
        Assert.Equal(0, home.tabBar.selected);
        Assert.True(home.contentTabs[0].ActiveSelf);
        // The local variable still holds a reference after the popup is gone, so the test asks for
        // IsAlive and not for null.
        Assert.False(tips.IsAlive());
    }

    /// <summary>
    /// Each share that is available adds one, and so does each reached but unclaimed achievement,
    /// except the new-challenge one. The row with 2 unclaimed, one of them new-challenge, and both
    /// shares recent gives 0 + 1 = 1; the last row gives 2 shares + 1 achievement = 3.
    /// </summary>
    public static TheoryData<bool, bool, int, bool, int> BadgeCases() => new()
    {
        // facebook shared lately, twitter shared lately, reached unclaimed achievements, one of them is the new-challenge one, expected
        { true, true, 0, false, 0 },
        { false, true, 0, false, 1 },
        { false, false, 0, false, 2 },
        { true, true, 3, false, 3 },
        { true, true, 2, true, 1 },
        { false, false, 1, false, 3 },
    };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void The_badge_counts_available_shares_and_unclaimed_achievements(bool fbRecent, bool twitterRecent, int unclaimed, bool oneIsNewChallenge, int expected)
    {
        // A Facebook share two hours old still blocks the next one, while one 25 hours old no
        // longer does.
        if (fbRecent) Configuration.SetGiftTime("FB_SHARE", DateTime.Now.AddHours(-2));
        else Configuration.SetGiftTime("FB_SHARE", DateTime.Now.AddHours(-25));
        // The other case stores no time at all, which must count as an available share too.
        if (twitterRecent) Configuration.SetGiftTime("TWITTER_SHARE", DateTime.Now.AddMinutes(-5));
        var core = Make<CoreData>();
        // Keeps the achievement list alive through the scene load inside LoadHome, so that it is
        // still there when the badge is counted.
        EngineObject.DontDestroyOnLoad(core.gameObject);
        // This claimed achievement and the locked one below are present in every case and must not
        // count: the first row expects 0 despite them.
        core.achievementList.Add(new AchievementObj(AchievementType.SCORE_100, 100) { status = AchievementStatus.RECEIVED });
        core.achievementList.Add(new AchievementObj(AchievementType.STARS_1, 1) { status = AchievementStatus.LOCK });
        for (int i = 0; i < unclaimed; i++)
        {
            // At most the first entry gets the type left out of the count. The others step through
            // the enum from SCORE_250, so that each has a type of its own.
            var type = oneIsNewChallenge && i == 0 ? AchievementType.UNLOCK_SONG_5 : AchievementType.SCORE_250 + i;
            core.achievementList.Add(new AchievementObj(type, 5) { status = AchievementStatus.UNLOCK });
        }
        var home = LoadHome();

        home.UpdateBadgeCount();

        Assert.Equal(expected > 0, home.achievementBadge.ActiveSelf);
        // With nothing to count the badge is hidden, so its text is left unchecked.
        if (expected > 0) Assert.Equal(expected.ToString(), home.achievementBadgeText.text);
    }

    /// <summary>
    /// With the remote switch off the answer is false whatever else is set. With it on, a stored
    /// value decides and only 1 means on; the default is used only when nothing is stored. So a
    /// stored 0 wins over a default of true, and a stored 2 counts as off.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, false)]
    [InlineData(false, 1, true, false)]
    [InlineData(true, null, false, false)]
    [InlineData(true, null, true, true)]
    [InlineData(true, 0, true, false)]
    [InlineData(true, 1, false, true)]
    [InlineData(true, 2, false, false)]
    public void The_event_is_on_only_with_the_remote_switch_and_the_stored_value_one(bool enabled, int? stored, bool activeDefault, bool expected)
    {
        rc.Xmas_Enable = enabled;
        rc.Xmas_ActiveDefault = activeDefault;
        // For null the key stays absent, which is a different case from a stored 0.
        if (stored is int v) PlayerPrefs.SetInt("Xmas", v);

        Assert.Equal(expected, EventManager.IsActive());
    }

    [Fact]
    public void The_event_button_toggles_the_decoration_the_disc_and_the_songs_background()
    {
        // Only the switch is turned on and no choice is stored, so the button is visible while the
        // event itself is still off.
        rc.Xmas_Enable = true;
        var home = LoadHome();
        var ev = EventManager.instance;
        Assert.True(ev.eventButton.ActiveSelf);
        Assert.False(EventManager.IsActive());
        StepSeconds(0.4f);
        Assert.Equal("2", home.diskMain.sprite.name);

        ev.Button_Click();

        Assert.Equal(1, PlayerPrefs.GetInt("Xmas", 0));
        Assert.Contains("EventXmas_On", events);
        Assert.True(ev.eventButton.transform.Find("Active").gameObject.ActiveSelf);
        Assert.All(ev.activeObjects, o => Assert.True(o.ActiveSelf));
        Assert.All(ev.inactiveObjects, o => Assert.False(o.ActiveSelf));
        // The disc changes within the click itself, while the background has to go through a
        // crossfade and is checked only after the wait below.
        Assert.Equal("15", home.diskMain.sprite.name);
        StepSeconds(0.4f);
        var shown = home.bg1.gameObject.ActiveSelf ? home.bg1 : home.bg2;
        Assert.Same(ev.eventBg, shown.sprite);
        // The event replaces the background without a tab change.
        Assert.Equal(0, home.activeId);

        // Other tabs keep their own backgrounds while the event is on.
        home.ChangeContentTo(2);
        StepSeconds(0.4f);
        shown = home.bg1.gameObject.ActiveSelf ? home.bg1 : home.bg2;
        Assert.Same(home.bgs[2], shown.sprite);
        // The songs tab has to be shown again before the second click, because its background is
        // what the last checks look at.
        home.ChangeContentTo(0);

        ev.Button_Click();
        StepSeconds(0.4f);
        // The default of 1 proves that a 0 was written: a missing key would give 1 and fail. The
        // check after the first click uses a default of 0 for the same reason.
        Assert.Equal(0, PlayerPrefs.GetInt("Xmas", 1));
        Assert.Contains("EventXmas_Off", events);
        shown = home.bg1.gameObject.ActiveSelf ? home.bg1 : home.bg2;
        Assert.Same(home.bgs[0], shown.sprite);
        Assert.Equal("2", home.diskMain.sprite.name);
    }

    [Fact]
    public void With_the_remote_switch_off_the_event_button_is_hidden_whatever_was_stored()
    {
        // A stored 1 would turn the event on if the remote switch allowed it, so it is the switch
        // that keeps the button and the event background away here.
        PlayerPrefs.SetInt("Xmas", 1);
        var home = LoadHome();

        Assert.False(EventManager.instance.eventButton.ActiveSelf);
        Assert.Same(home.bgs[0], home.bg1.sprite);
        Assert.False(home.bg2.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Theme 16 has the large disc, 260 wide without backing; the other themes listed use 200 with
    /// it. The event swaps only the sprite, to "15", and the size still follows the song: theme 16
    /// with the event on stays at 260.
    /// </summary>
    [Theory]
    [InlineData(16, false, 260f, false, "16")]
    [InlineData(16, true, 260f, false, "15")]
    [InlineData(3, false, 200f, true, "3")]
    [InlineData(3, true, 200f, true, "15")]
    [InlineData(20, false, 200f, true, "20")]
    [InlineData(25, false, 200f, true, "25")]
    public void The_disc_follows_the_song_theme_and_the_large_disc_hides_its_backing(int theme, bool eventOn, float size, bool backingShown, string sprite)
    {
        // With the constructor's songs removed, the themed song is the only one and so becomes the
        // current song.
        catalogue.songs.Clear();
        AddSong("themed.mp3", theme: theme);
        rc.Xmas_Enable = eventOn;
        PlayerPrefs.SetInt("Xmas", eventOn ? 1 : 0);
        var home = LoadHome();

        home.UpdateThemeDisk();

        Assert.Equal(new Vector2(size, size), home.diskMain.rectTransform.sizeDelta);
        // The backing is the Image on the disc's parent. Only that component is disabled, since
        // deactivating the parent object would hide the disc as well.
        Assert.Equal(backingShown, home.diskMain.transform.parent.GetComponent<Image>().enabled);
        Assert.Equal(sprite, home.diskMain.sprite.name);
    }

    [Fact]
    public void A_theme_without_a_disc_keeps_the_disc_shown()
    {
        catalogue.songs.Clear();
        AddSong("odd.mp3", theme: 40);
        var home = LoadHome();
        var before = home.diskMain.sprite;

        home.UpdateThemeDisk();

        Assert.Same(before, home.diskMain.sprite);
        // Theme 40 has no sprite to offer, and UpdateThemeDisk must then leave the old one in
        // place and not assign null.
        Assert.Null(home.GetThemeDisk(40));
    }

    [Fact]
    public void A_song_name_with_markup_is_shown_as_written()
    {
        catalogue.songs.Clear();
        AddSong("tricky.mp3", name: "<color=#ff0000>Red</color> <b>Bold</b>");
        var home = LoadHome();

        // With rich text off the label takes the name unchanged, whereas the list row further down
        // has to escape it.
        Assert.False(home.songName.supportRichText);
        Assert.Equal("<color=#ff0000>Red</color> <b>Bold</b>", home.songName.text);
        var row = SongList.instance.GetSongObjectById("tricky.mp3").GetComponent<SongItem>();
        // The row escapes markup: it shows exactly as written and opens no tag.
        var layout = row.nameText.CurrentLayout();
        Assert.DoesNotContain(layout.lines.SelectMany(l => l.runs), r => r.tagged);
        // A name longer than the row's room ends in "…"; what is shown is the name as written.
        string shown = string.Concat(layout.lines.Select(l => l.PlainText)).Replace("\n", "");
        // The shown text has to be a prefix of the name, so a cut is allowed but an added escape
        // character is not. Line breaks from wrapping were removed above.
        Assert.StartsWith(shown.TrimEnd('…'), "<color=#ff0000>Red</color> <b>Bold</b>");
        // An empty text is a prefix of everything, so a minimum length is needed to make the check
        // above mean something.
        Assert.True(shown.Length > 12, shown);
    }

    [Fact]
    public void The_category_picker_is_offered_once_and_then_the_rate_check_runs()
    {
        rc.Enable_CategorySelection = true;
        RegisterPopup<CategorySelection>("CategorySelection");
        // The rate prompt is due, so the rate check shows when it runs.
        PlayerPrefs.SetInt(RateUs.KeyPlayCount, 5);
        PlayerPrefs.SetInt(SongStateKeys.BestScore("first.mp3"), 500);

        var home = LoadHome();

        // The key is written as soon as the picker is offered, before the player has chosen a
        // category, and the second load below no longer offers it.
        Assert.True(PlayerPrefs.HasKey(HomeManager.KeyCategorySelection));
        Assert.Equal("", PlayerPrefs.GetString(HomeManager.KeyCategorySelection, "x"));
        Assert.NotNull(home.transform.Find("CategorySelection"));
        // The rate prompt is due but held back, so the two popups do not appear on the same visit.
        Assert.False(RateUs.instance.IsAlive());

        // The second load builds a new home, so the checks below go through HomeManager.instance
        // and not through the old variable.
        world.Scenes.LoadImmediate(HomeScene.SceneName);
        Step();

        Assert.Null(HomeManager.instance.transform.Find("CategorySelection"));
        Assert.True(RateUs.instance.IsAlive());
    }

    /// <summary>
    /// The popup needs the force flag and an announced version above the app's own. Versions
    /// compare number by number: 1.10 is above 1.9 because 10 &gt; 9, although it sorts lower as
    /// text, and "2" is above "1.9.9" despite having fewer parts. An unreadable version on either
    /// side, such as "v2" or an empty one, opens nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "9.0", "1.0", false)]
    [InlineData(1, "1.0", "1.0", false)]
    [InlineData(1, "1.0", "1.2", false)]
    [InlineData(1, "1.10", "1.9", true)]
    [InlineData(1, "2", "1.9.9", true)]
    [InlineData(1, "v2", "1.0", false)]
    [InlineData(1, "2.0", "", false)]
    public void The_update_popup_opens_once_when_a_newer_version_is_announced(int force, string latest, string app, bool opens)
    {
        RegisterPopup<PopupUI>("ForceUpdate");
        rc.ForceUpdate = force;
        rc.LatestVersion = latest;
        // AppVersion is static, so the old value is put back in the finally block; otherwise it
        // would carry over into later tests.
        string before = HomeManager.AppVersion;
        HomeManager.AppVersion = app;
        try
        {
            var home = LoadHome();
            Assert.Equal(opens, home.transform.Find("ForceUpdate") != null);
            Assert.Equal(opens, config.isShowedForceUpdate);

            home.Check_ForceUpdate();
            // Children are counted by name because Find would return one match and miss a second
            // popup opened by the repeated check.
            Assert.Equal(opens ? 1 : 0, Enumerable.Range(0, home.transform.childCount).Count(i => home.transform.GetChild(i).name == "ForceUpdate"));
        }
        finally { HomeManager.AppVersion = before; }
    }

    [Fact]
    public void Play_starts_the_current_song_in_normal_mode_and_stops_the_menu_music()
    {
        var home = LoadHome();
        // the menu music is playing a real song on the music player
        var player = SuperpoweredSDK.instance.IsAlive() ? SuperpoweredSDK.instance : new GameObject("SuperpoweredSDK").AddComponent<SuperpoweredSDK>();
        player.LoadMusic(Path.Combine(AppContext.BaseDirectory, "assets", "songs", "cadence_morning_glass.mp3"), true, true);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The song becomes ready over several frames, so the loop steps the engine and sleeps in
        // turn. The 20 second limit keeps a load that never finishes from hanging the run.
        while (!player.isReady && watch.ElapsedMilliseconds < 20000) { Step(1); Thread.Sleep(1); }
        player.PlayMusic();
        Assert.True(player.IsPlaying());
        if (!GroundMusic.instance.IsAlive()) new GameObject("GroundMusic").AddComponent<GroundMusic>();
        Step(1);

        home.Play();

        // The fixture's scenes object records the request to start a song, and Single also rules
        // out a second start.
        var call = Assert.Single(scenes.calls);
        Assert.Equal("first.mp3", call.song.path);
        Assert.Equal(SONG_MODE.NORMAL, call.song.currentMode);
        Assert.Equal("home_button_play", AnalyticHelper.song_start_source);
        // The stop is given half a second, so it does not have to happen within the call to Play.
        StepSeconds(0.5f);
        Assert.False(player.IsPlaying());
    }

    /// <summary>
    /// Either flag is enough to show the admin button. The video and social buttons checked at the
    /// end must not depend on these flags.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_admin_button_shows_only_in_debug_or_content_tool_mode(bool debug, bool contentTool, bool shown)
    {
        config.isDebug = debug;
        config.enableContentTool = contentTool;
        var home = LoadHome();

        Assert.Equal(shown, home.adminButton.ActiveSelf);
        Assert.True(home.videoDiamondButton.ActiveSelf);
        Assert.True(home.videoDiamondButton.transform.Find("BtnVideo").gameObject.ActiveSelf);
        Assert.False(home.socialSongButton.ActiveSelf);
    }

    [Fact]
    public void A_bare_home_component_starts_without_its_scene()
    {
        // The component sits alone here, without the tabs, images and texts that the scene would
        // give it.
        var home = Make<HomeManager>();
        Step();

        Assert.Same(home, HomeManager.instance);
        // Changing tabs has to cope with the missing tabs and images and still keep activeId up to
        // date.
        home.ChangeContentTo(2);
        home.ShowHome();
        Assert.Equal(0, home.activeId);
    }
}
