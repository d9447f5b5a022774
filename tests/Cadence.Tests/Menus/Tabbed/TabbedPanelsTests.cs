/*
 * Exercises the panels of the tabbed home beyond plain navigation: buying and choosing balls, the
 * back key, the profile's account area, the achievement badge and the my-songs list. The
 * constructor prepares a song, an owned ball and the ball and achievement data that the panels
 * read. OpenBalls and OpenPanels then bring the scene to the wanted panel, waiting for each slide,
 * because taps during a slide are refused. Results are read from the panels and also from the
 * configuration, the recorded diamond changes and the scene calls.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Menus.Tabbed;

public sealed class TabbedPanelsTests : TabbedHomeFixture
{
    private readonly CoreData core;

    public TabbedPanelsTests()
    {
        AddSong("open.mp3", name: "Open Song");
        // Ball 3 is owned from the start; ids are stored between commas.
        PlayerPrefs.SetString("balls", ",3,");
        core = Make<CoreData>();
        // The core object is made before the scene is loaded and has to survive that load.
        EngineObject.DontDestroyOnLoad(core.gameObject);
        core.FillDefaultBalls();
        core.FillDefaultAchievements();
    }

    private ShopUI2Script OpenBalls(int balance)
    {
        // The balance lives in the configuration and in the stored prefs; both are set to the same
        // number before the home opens.
        config.diamonds = balance;
        PlayerPrefs.SetInt("diamonds", balance);
        OpenTabbedHome();
        home.BtnShopOnClick();
        Slide();
        var shop = home.homeShopUI2;
        shop.btnBallsOnClick();
        Slide();
        return shop;
    }

    private static bool LockShown(CharacterUI2Script c) => c.objLock.ActiveSelf;

    /// <summary>
    /// The ball costs 50. A balance of 50 is just enough and leaves 0, 130 leaves 80, and 49 stays
    /// untouched with 1 diamond reported as missing.
    /// </summary>
    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(130, true, 80)]
    [InlineData(49, false, 49)]
    public void A_locked_ball_is_bought_at_once_when_the_balance_covers_it_and_the_song_starts(int balance, bool bought, int after)
    {
        var shop = OpenBalls(balance);
        var cell = shop.ballListUI2.GetCharacterByID(2);
        Assert.True(LockShown(cell));
        Assert.True(cell.objLockPurchase.ActiveSelf);
        Assert.Equal("50", cell.txtPriceBall.text);

        Tap(cell.btnSelectPlayer);

        Assert.Equal(bought, Configuration.IsOpenBall(2));
        Assert.Equal(after, config.diamonds);
        // One tap does both: it buys the ball and starts the song. A refused purchase must start
        // nothing.
        Assert.Equal(bought ? 1 : 0, scenes.calls.Count);
        Assert.Equal(!bought, LockShown(cell));
        if (bought)
        {
            Assert.Equal(2, Configuration.GetSelectedBall());
            Assert.Contains((-50, "Ball"), changes);
        }
        else Assert.Equal(1, NeedDiamonds.instance.missing);
    }

    [Fact]
    public void Owned_balls_are_unlocked_the_selected_one_marked_and_a_second_tap_plays()
    {
        // Chosen before the shop opens, so the list has to mark ball 3 when it is first shown.
        Configuration.SetSelectedBall(3);
        var shop = OpenBalls(0);
        var list = shop.ballListUI2;
        Assert.False(LockShown(list.GetCharacterByID(0)));
        Assert.False(LockShown(list.GetCharacterByID(5))); // a video ball counts as owned
        Assert.True(list.GetCharacterByID(3).objSelect.ActiveSelf);

        // The first tap on an owned ball just selects it and takes the mark from ball 3; a tap on
        // the ball already selected starts the song.
        Tap(list.GetCharacterByID(0).btnSelectPlayer);
        Assert.Equal(0, Configuration.GetSelectedBall());
        Assert.False(list.GetCharacterByID(3).objSelect.ActiveSelf);
        Assert.Empty(scenes.calls);
        Tap(list.GetCharacterByID(0).btnSelectPlayer);
        Assert.Single(scenes.calls);
    }

    [Fact]
    public void A_second_sub_tab_tap_during_the_switch_is_refused()
    {
        OpenTabbedHome();
        home.BtnShopOnClick();
        Slide();
        var shop = home.homeShopUI2;
        shop.btnBallsOnClick();
        // Three frames in, the switch to the balls is still running, so the tap on diamonds must
        // change nothing.
        run.Step(3);
        shop.btnDiamondsOnClick();
        Slide();
        Assert.True(Shown(shop.ballListUI2));
        Assert.False(Shown(shop.diamondListUI2));
        shop.btnDiamondsOnClick();
        Slide();
        Assert.True(Shown(shop.diamondListUI2));
    }

    /// <summary>Opens panels by name, innermost last: "shop", "search", "profile", "achievements", "settings".</summary>
    private void OpenPanels(string path)
    {
        // An empty path gives no steps at all, which leaves the plain home for the first back key
        // case. Each panel must finish its slide before the next is opened from it.
        foreach (var step in path.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "shop": home.BtnShopOnClick(); break;
                case "search": home.BtnSearchOnClick(); break;
                case "profile": home.btnProfileOnClick(); break;
                case "achievements": ui.profilePopup.btnProfileFuncArchOnClick(); break;
                case "settings": ui.ShowSetting(Direction.Top); break;
            }
            Slide();
        }
    }

    [Theory]
    [InlineData("", BackKeyAction.OpenExit)]
    [InlineData("shop", BackKeyAction.CloseShop)]
    [InlineData("search", BackKeyAction.CloseSearch)]
    [InlineData("profile", BackKeyAction.CloseProfile)]
    [InlineData("profile,achievements", BackKeyAction.CloseAchievements)]
    [InlineData("profile,settings", BackKeyAction.CloseSettings)]
    [InlineData("shop,settings", BackKeyAction.CloseSettings)]
    public void The_back_key_closes_the_topmost_panel_only(string open, BackKeyAction expected)
    {
        OpenTabbedHome();
        OpenPanels(open);
        // The route's result names what was closed. With settings over the shop it must be the
        // settings, although the shop is open too.
        Assert.Equal(expected, BackKeyRouter.Route());
        Slide();
        if (expected == BackKeyAction.CloseAchievements) Assert.True(Shown(ui.profilePopup)); // the profile comes back
        if (expected == BackKeyAction.CloseProfile || expected == BackKeyAction.CloseShop || expected == BackKeyAction.CloseSearch)
            Assert.True(Shown(home.mainHomeScript));
        if (expected == BackKeyAction.CloseSettings) Assert.False(Shown(ui.settingListUI2));
    }

    [Fact]
    public void A_panel_still_sliding_takes_the_back_key_and_does_nothing()
    {
        OpenTabbedHome();
        home.BtnShopOnClick();
        run.Step(5);
        // The key is taken and not passed on: otherwise it would close the shop half way or open
        // the exit question. The shop then finishes its slide as if nothing had happened.
        Assert.Equal(BackKeyAction.PanelMoving, BackKeyRouter.Route());
        Slide();
        Assert.True(Shown(home.homeShopUI2));
    }

    [Fact]
    public void The_back_key_in_the_settings_closes_an_open_language_popup_and_leaves_the_settings()
    {
        OpenTabbedHome();
        OpenPanels("settings");
        ui.settingListUI2.rows.ShowLanguageSelection();
        Settle();
        // The popup lies over the settings, so it goes first and one key press must not close
        // both.
        Assert.Equal(BackKeyAction.ClosePopup, BackKeyRouter.Route());
        Settle();
        Assert.True(Shown(ui.settingListUI2));
    }

    [Fact]
    public void Signing_in_and_out_while_the_profile_is_open_swaps_the_sign_in_buttons_and_the_totals()
    {
        PlayerPrefs.SetInt("beststarsTotal", 15000);
        PlayerPrefs.SetInt("bestscoreTotal", 1234);
        var account = CoreUser.instanceSafe;
        EngineObject.DontDestroyOnLoad(account.gameObject); // the account lives across scenes
        OpenTabbedHome();
        OpenPanels("profile");
        var p = ui.profilePopup;
        // Whole groups are switched, not single controls: the sign-in buttons share a direct
        // parent, while the totals' group is two levels above the star text.
        var signIn = p.btnLoginByFacebook.transform.parent.gameObject;
        var totals = p.textTotalStars.transform.parent.parent.gameObject;
        Assert.True(signIn.ActiveSelf);
        Assert.False(totals.ActiveSelf);

        // The profile is already open here, so it must react to the account's change and not just
        // read it while opening.
        FakeSignIn.Player(account, "u1", "ada");
        Assert.False(signIn.ActiveSelf);
        Assert.True(totals.ActiveSelf);
        Assert.Equal("ada", p.userNameText.text);
        Assert.Equal("A", p.userInitial.text);
        Assert.Equal("1234", p.textTotalScore.text);

        FakeSignIn.Out(account);
        Assert.True(signIn.ActiveSelf);
        Assert.False(totals.ActiveSelf);
    }

    /// <summary>
    /// 15000 is cut to thousands, while 1500 keeps its digits and gets a separator.
    /// </summary>
    [Theory]
    [InlineData(15000, "15K")]
    [InlineData(1500, "1,500")]
    public void The_profiles_star_total_is_shortened_past_ten_thousand(int stars, string shown)
    {
        PlayerPrefs.SetInt("beststarsTotal", stars);
        var account = CoreUser.instanceSafe;
        EngineObject.DontDestroyOnLoad(account.gameObject);
        // Signed in before the home opens, so this time the profile has to fill its totals while
        // opening.
        FakeSignIn.Player(account, "u1", "ada");
        OpenTabbedHome();
        OpenPanels("profile");
        Assert.Equal(shown, ui.profilePopup.textTotalStars.text);
    }

    [Fact]
    public void The_badge_counts_reached_unclaimed_achievements_and_hides_at_none()
    {
        var text = new GameObject("Badge").AddComponent<Text>();
        // The badge hides by switching off the text's parent, so the text needs one of its own
        // here.
        text.transform.SetParent(new GameObject("BadgeRoot").transform);
        // Three achievements are reached but unclaimed and the rest locked, so the count must be
        // 3. Once all are received none is left to claim, and the badge goes away.
        foreach (var a in core.achievementList.Take(3)) a.status = AchievementStatus.UNLOCK;
        foreach (var a in core.achievementList.Skip(3)) a.status = AchievementStatus.LOCK;
        ProfilePopupScript.UpdateBadgeCount(text);
        Assert.Equal("3", text.text);
        Assert.True(text.transform.parent.gameObject.ActiveSelf);
        foreach (var a in core.achievementList) a.status = AchievementStatus.RECEIVED;
        ProfilePopupScript.UpdateBadgeCount(text);
        Assert.False(text.transform.parent.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_my_songs_tab_shows_the_import_row_first_and_a_new_import_right_under_it()
    {
        OpenTabbedHome();
        var tab = home.GetComponentInChildren<TabMySongsScript>(true);
        tab.gameObject.SetActive(true);
        run.Step();
        // With no imports the list still holds the import row, so the empty hint cannot depend on
        // a list of length zero.
        Assert.Single(tab.data);
        Assert.True(TabMySongsScript.IsUploadRow(tab.data[0]));
        Assert.True(tab.emptyHint.gameObject.ActiveSelf);

        var older = new Song { path = "/music/old.mp3", name = "Old" };
        var newer = new Song { path = "/music/new.mp3", name = "New" };
        // The newer song is added to the catalogue first and must come first under the import row.
        // The tab picks up the change on the next frame without a call to Reload.
        catalogue.localSongList.Add(newer.path, newer);
        catalogue.localSongList.Add(older.path, older);
        run.Step();
        Assert.Equal(new[] { "button", "/music/new.mp3", "/music/old.mp3" }, tab.data.Select(s => s.path));
        Assert.False(tab.emptyHint.gameObject.ActiveSelf);
        run.Step();
        var cells = tab.GetComponentsInChildren<SongItemUI2>().Where(c => c.gameObject.ActiveSelf).ToList();
        // Cells may have no song yet, so null is ruled out before the row test. The import cell
        // must carry its own click handler.
        var importCell = cells.Single(c => c.song != null && TabMySongsScript.IsUploadRow(c.song));
        Assert.NotNull(importCell.onClickItemUpload);
        Assert.Contains(cells, c => c.song == newer);
    }
}
