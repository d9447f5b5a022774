/*
 * Drives the tabbed home through its navigation and checks which panel shows, from which side it
 * comes and how the buttons follow. A test sets its switches, stored values or songs first, then
 * loads the scene with OpenTabbedHome and acts by a tap, a key or a direct call of a button's
 * handler. Panels move over many frames, so Slide comes before a check of the final state, and a
 * few single steps before a check of a panel in motion. The drag test gets its window coordinates
 * from PixelOf.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Tabbed;

public sealed class TabbedHomeTests : TabbedHomeFixture
{
    [Theory]
    [InlineData(true, "HomeUI2")]
    [InlineData(false, "Home")]
    public void The_switch_chooses_the_home_scene(bool on, string scene)
    {
        // Overrides the fixture, which turns the switch on. No scene is loaded here: the request
        // is read from the recorded calls, and Single also fails if GoHome asks twice.
        rc.isEnableUI2 = on;
        Util.GoHome();
        Assert.Equal(scene, scenes.calls.Single().scene);
    }

    [Theory]
    [InlineData("2.0", true)]
    [InlineData("1.0", false)]
    public void The_tabbed_home_opens_the_update_popup_when_a_newer_version_is_announced(string latest, bool opens)
    {
        // Popup and version values must be in place before the scene loads, because the checks
        // follow directly on OpenTabbedHome with no further frames.
        RegisterPopup<PopupUI>("ForceUpdate");
        rc.ForceUpdate = 1;
        rc.LatestVersion = latest;
        string before = HomeManager.AppVersion;
        // The version is static and would leak into other tests, so the finally block puts it
        // back. Against 1.0 an announced 2.0 is newer and opens the popup; an equal 1.0 does not.
        HomeManager.AppVersion = "1.0";
        try
        {
            OpenTabbedHome();
            Assert.Equal(opens, config.isShowedForceUpdate);
            Assert.Equal(opens, GameObject.Find("ForceUpdate").IsAlive());
        }
        finally { HomeManager.AppVersion = before; }
    }

    [Fact]
    public void The_scene_opens_on_the_home_panel_with_every_other_panel_hidden()
    {
        OpenTabbedHome();
        Assert.True(Shown(home));
        Assert.True(Shown(home.mainHomeScript));
        Assert.True(Shown(home.bottomMenuScript));
        Assert.False(Shown(home.menuFloatButtonScript));
        foreach (Component hidden in new Component[] { home.searchScript, home.homeShopUI2, ui.profilePopup, ui.achievementsUI2, ui.settingListUI2 })
            Assert.False(Shown(hidden), hidden.name);
    }

    [Fact]
    public void The_shop_tab_slides_the_main_panel_out_left_and_opens_the_shop_on_its_diamonds_at_once()
    {
        OpenTabbedHome();
        Tap(home.bottomMenuScript.btnShop);
        var shop = home.homeShopUI2;
        // Still in motion: the shop starts on the right, at a positive X, and comes to rest at 0
        // after the slide.
        Assert.True(shop.rectTransform.anchoredPosition.X > 0f);
        Slide();
        Assert.False(Shown(home.mainHomeScript));
        Assert.Equal(0f, shop.rectTransform.anchoredPosition.X);
        Assert.True(Shown(shop.diamondListUI2));
        Assert.False(Shown(shop.ballListUI2));
        Assert.Equal(shop.btnDiamonds.rectTransform.anchoredPosition.X, shop.tfBGHightline.anchoredPosition.X);
        Assert.Equal(BottomMenuScript.Type.Shop, home.bottomMenuScript.highlighted);
    }

    [Fact]
    public void A_second_navigation_tap_during_the_slide_is_refused_and_accepted_after_it()
    {
        OpenTabbedHome();
        home.BtnShopOnClick();
        // Five frames are well short of the 0.5 s slide, so the search tap lands while the shop is
        // still moving.
        run.Step(5);
        home.BtnSearchOnClick();
        Assert.False(Shown(home.searchScript));
        Slide();
        home.BtnSearchOnClick();
        Slide();
        Assert.True(Shown(home.searchScript));
        Assert.False(Shown(home.homeShopUI2));
    }

    [Fact]
    public void The_shop_opened_from_the_search_comes_in_from_the_left_while_the_search_leaves_right()
    {
        OpenTabbedHome();
        home.BtnSearchOnClick();
        Slide();
        home.BtnShopOnClick();
        // Read with no frame in between, so the call itself must already have placed the shop on
        // its starting side. Coming from the main panel it starts at a positive X, coming from the
        // search at a negative one.
        Assert.True(home.homeShopUI2.rectTransform.anchoredPosition.X < 0f);
        run.Step(10);
        Assert.True(home.searchScript.rectTransform.anchoredPosition.X > 0f);
        Slide();
        Assert.False(Shown(home.searchScript));
        Assert.True(Shown(home.homeShopUI2));
    }

    [Fact]
    public void Home_brings_the_main_panel_back_from_the_shop_and_highlights_home()
    {
        OpenTabbedHome();
        home.BtnShopOnClick();
        Slide();
        home.BtnHomeOnClick();
        Slide();
        Assert.True(Shown(home.mainHomeScript));
        Assert.False(Shown(home.homeShopUI2));
        Assert.Equal(BottomMenuScript.Type.Home, home.bottomMenuScript.highlighted);
    }

    [Fact]
    public void Leaving_the_vip_background_for_the_shop_and_coming_back_restores_it()
    {
        OpenTabbedHome();
        var bgs = HomeUI2Bgs.instance;
        bgs.SwitchBG(true); // the VIP tab was chosen
        run.Step(30);
        home.BtnShopOnClick();
        run.Step(30);
        // The shop shows the normal background, yet the earlier VIP choice has to be kept
        // somewhere, since going home must bring it back without another SwitchBG call.
        Assert.False(bgs.isVipBg);
        Assert.False(bgs.bgVip.gameObject.ActiveSelf);
        Slide();
        home.BtnHomeOnClick();
        run.Step(30);
        Assert.True(bgs.isVipBg);
        Assert.True(bgs.bgVip.gameObject.ActiveSelf);
        Assert.False(bgs.bgNormal.gameObject.ActiveSelf);
    }

    [Fact]
    public void With_the_bar_switched_off_the_floating_button_shows_and_the_content_reaches_the_bottom()
    {
        rc.isEnableBottomMenu = false;
        OpenTabbedHome();
        Assert.False(Shown(home.bottomMenuScript));
        Assert.True(Shown(home.menuFloatButtonScript));
        // A bottom offset of 0 means that no strip is kept free for the missing bar.
        Assert.Equal(0f, home.rectTransformMain.offsetMin.Y);
    }

    [Fact]
    public void The_floating_button_toggles_between_search_and_home_and_ignores_taps_while_a_panel_slides()
    {
        rc.isEnableBottomMenu = false;
        OpenTabbedHome();
        var button = home.menuFloatButtonScript;
        button.ClickButton();
        // The type names where the next tap leads, and it changes with the tap itself, before the
        // slide has ended. That is why a second tap during the slide could flip it back if it were
        // not refused.
        Assert.Equal(MenuFloatButtonScript.Type.Home, button.type);
        button.ClickButton(); // the search is still sliding in
        Assert.Equal(MenuFloatButtonScript.Type.Home, button.type);
        Slide();
        button.ClickButton();
        Slide();
        Assert.Equal(MenuFloatButtonScript.Type.Search, button.type);
        Assert.True(Shown(home.mainHomeScript));
        Assert.False(Shown(home.searchScript));
    }

    [Theory]
    [InlineData("float")]
    [InlineData("escape")]
    [InlineData("home")]
    public void Leaving_the_search_by_any_way_gives_the_floating_button_back_its_search_icon(string way)
    {
        rc.isEnableBottomMenu = false;
        OpenTabbedHome();
        var button = home.menuFloatButtonScript;
        Assert.Same(button.sprSearch, button.imgButton.sprite);
        button.ClickButton();
        Slide();
        Assert.Same(button.sprHome, button.imgButton.sprite);

        // Two of the three ways out do not go through the button, so it has to follow the panel
        // change and not just its own taps.
        if (way == "float") button.ClickButton();
        else if (way == "escape") run.PressKey(Key.Escape);
        else home.BtnHomeOnClick();
        Slide();

        Assert.False(Shown(home.searchScript));
        Assert.Equal(MenuFloatButtonScript.Type.Search, button.type);
        Assert.Same(button.sprSearch, button.imgButton.sprite);
        // Icon and action must agree: after any of the ways out, one tap has to open the search
        // again, not ask for the home that is already shown.
        button.ClickButton();
        Slide();
        Assert.True(Shown(home.searchScript), "the search icon's tap opens the search");
    }

    /// <summary>The window pixel (y down) of a UI object's centre.</summary>
    private Vector2 PixelOf(Component c)
    {
        // Corners 0 and 2 are opposite, so their average is the centre. The canvas metrics are
        // refreshed for the current window size before the conversion. CanvasToScreen counts y
        // upwards while the pointer counts it downwards, hence the flip: in a window 1280 high,
        // 200 from the bottom becomes 1080 from the top.
        var rt = (RectTransform)c.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var canvas = Cadence.Engine.UI.Canvas.Of(rt.gameObject);
        canvas.UpdateMetrics(run.Source.WindowSize);
        var up = canvas.CanvasToScreen(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        return new Vector2(up.X, run.Source.WindowSize.Y - up.Y);
    }

    [Fact]
    public void A_short_tap_on_the_floating_button_toggles_it_and_a_drag_only_moves_it()
    {
        rc.isEnableBottomMenu = false;
        OpenTabbedHome();
        var button = home.menuFloatButtonScript;
        var start = button.rectTransform.anchoredPosition;

        // A drag: held for a second and moved well past the tap distance.
        var at = PixelOf(button);
        run.Source.Pointer = at;
        run.Source.PointerHeld = true;
        // The pointer moves 2 pixels left and 1 up per frame, with a step each time so that the
        // button sees a path and not a jump. It ends 120 left and 60 up of the start.
        for (int i = 1; i <= 60; i++)
        {
            run.Source.Pointer = at + new Vector2(-2f * i, -1f * i);
            run.Step();
        }
        run.Source.PointerHeld = false;
        run.Step();
        Assert.Equal(MenuFloatButtonScript.Type.Search, button.type);
        Assert.NotEqual(start, button.rectTransform.anchoredPosition);
        // The place where the button was dropped is also kept in a static field, which outlives
        // this button.
        Assert.Equal(button.rectTransform.anchoredPosition.X, FloatButtonScript.cachedLocalPosition.X);

        Tap(button);
        Assert.Equal(MenuFloatButtonScript.Type.Home, button.type);
        Slide();
        Assert.True(Shown(home.searchScript));
    }

    /// <summary>
    /// The second row is valid JSON with a word where a number belongs, the third is no JSON at
    /// all. Both must leave the button elsewhere than (120, -300) and write a log line instead of
    /// failing the scene.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":120,\"y\":-300,\"z\":0}", true)]
    [InlineData("{\"x\":\"far\"}", false)]
    [InlineData("not json", false)]
    public void The_floating_buttons_stored_place_is_read_back_and_a_damaged_one_is_ignored(string stored, bool used)
    {
        rc.isEnableBottomMenu = false;
        // Stored before the scene is built, since the position is checked right after opening.
        PlayerPrefs.SetString(FloatButtonScript.DefaultPrefsKey, stored);
        OpenTabbedHome();
        var at = home.menuFloatButtonScript.rectTransform.anchoredPosition;
        Assert.Equal(used, at == new Vector2(120f, -300f));
        if (!used) Assert.True(Logged("[FloatButton] stored position"));
    }

    [Fact]
    public void Random_play_starts_an_unlocked_song_and_with_none_says_so_and_starts_nothing()
    {
        OpenTabbedHome();
        // No song has been added yet, so there is nothing to pick from and no scene may be asked
        // for.
        home.BtnPlayRandomOnClick();
        Assert.Empty(scenes.calls);
        Assert.True(Logged("[BtnPlayRandomOnClick] no unlocked song"));

        var song = AddSong("open.mp3", name: "Open Song");
        home.BtnPlayRandomOnClick();
        Assert.Equal("Random", AnalyticHelper.song_start_source);
        // With a single song the pick is certain, so the started song can be compared by
        // reference.
        Assert.Same(song, scenes.calls.Single().song);
    }
}
