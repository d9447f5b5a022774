using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Services.DevPanel;

public sealed class DevInfoTests : DevPanelFixture
{
    [Fact]
    public void A_player_opens_the_panel_with_the_22nd_hidden_press_and_meets_the_access_form()
    {
        for (int i = 0; i < 21; i++) Assert.False(DevInfo.CheckVersionClick());
        Assert.False(DevInfo.instance.IsAlive());

        Assert.True(DevInfo.CheckVersionClick());
        Step();
        Assert.True(DevInfo.instance.IsAlive());
        Assert.True(DevInfo.instance.PasswordFormShown);
        Assert.Equal(0, DevInfo.versionClick);
        // One panel at a time.
        Assert.False(DevInfo.CheckVersionClick());
    }

    [Fact]
    public void An_administrator_opens_it_with_one_press_and_sees_no_form()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        Assert.True(DevInfo.CheckVersionClick());
        Step();
        Assert.False(DevInfo.instance.PasswordFormShown);
    }

    [Fact]
    public void With_no_access_code_set_the_panel_stays_closed_to_everyone_but_an_administrator()
    {
        rc.AdminPassword = "";
        for (int i = 0; i < 40; i++) Assert.False(DevInfo.CheckVersionClick());
        Assert.False(DevInfo.instance.IsAlive());

        // Opened another way (the home's admin button), the form stays and lets nobody through.
        var panel = OpenPanel();
        Assert.True(panel.PasswordFormShown);
        TypeInto(panel.passwordInput, "");
        Tap(panel.passwordEnterBtn);
        Assert.True(panel.PasswordFormShown);
        Assert.Equal(DevInfo.NoCodeMessage, panel.passwordFormMsgTxt.text);
        Assert.False(Configuration.isAdmin());
    }

    [Fact]
    public void The_right_code_typed_in_the_form_makes_an_administrator_and_the_code_is_never_logged()
    {
        var panel = OpenPanel();
        TypeInto(panel.passwordInput, "not-it");
        Tap(panel.passwordEnterBtn);
        Assert.True(panel.PasswordFormShown);
        Assert.Equal(DevInfo.WrongCodeMessage, panel.passwordFormMsgTxt.text);
        Assert.False(Configuration.isAdmin());
        // The field shows stars, never the typed text.
        Assert.DoesNotContain("not-it", panel.passwordInput.textComponent.text);

        TypeInto(panel.passwordInput, Code);
        Tap(panel.passwordEnterBtn);
        Assert.False(panel.PasswordFormShown);
        Assert.True(Configuration.isAdmin());
        Assert.Contains("IsAdmin", events);
        Assert.False(Logged(Code));
        Assert.False(Logged("not-it"));
    }

    [Fact]
    public void Auto_play_from_the_command_line_shows_on_the_panel_but_is_stored_only_when_the_player_flips_it()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        cfg.isAutoPlay = cfg.isAutoPlayForRun = true; // as the loading step sets an --autoplay run
        var panel = OpenPanel();
        Assert.True(panel.IsOn("AutoPlay"));
        panel.RefreshDisplay();
        Assert.False(PlayerPrefs.HasKey("isAutoPlay"));

        Tap(ButtonAt(panel, "Window/Menu/AutoPlay/Disable"));
        Assert.False(cfg.isAutoPlay);
        Assert.Equal(0, PlayerPrefs.GetInt("isAutoPlay", 1));
        Tap(ButtonAt(panel, "Window/Menu/AutoPlay/Enable"));
        Assert.Equal(1, PlayerPrefs.GetInt("isAutoPlay", 0));
    }

    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("abc", "ABC", false)]
    [InlineData("abc", "abc ", false)]
    [InlineData("", "", false)]
    [InlineData("", "x", false)]
    public void The_code_matches_exactly_and_an_empty_code_matches_nothing(string code, string typed, bool match) =>
        Assert.Equal(match, DevInfo.CodeMatches(typed, code));

    [Theory]
    [InlineData(40, 960)]
    [InlineData(1500, -500)]
    public void Switching_debug_on_sets_the_balance_to_1000_through_the_top_bar(int balance, int change)
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        cfg.isDebug = false;
        cfg.SetDiamonds(balance);
        var panel = OpenPanel();

        Tap(ButtonAt(panel, "Window/Menu/DebugMode/Enable"));

        Assert.True(cfg.isDebug);
        Assert.Equal(1000, cfg.GetDiamonds());
        Assert.Equal((change, (string)null), Assert.Single(changes));
        Assert.True(panel.IsOn("DebugMode"));
        Assert.Equal(1, PlayerPrefs.GetInt("IsDebug", 0));

        Tap(ButtonAt(panel, "Window/Menu/DebugMode/Disable"));
        Assert.False(cfg.isDebug);
        Assert.Single(changes);
        Assert.Equal(0, PlayerPrefs.GetInt("IsDebug", 1));
    }

    [Fact]
    public void Auto_play_flips_and_its_display_and_preference_follow()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        var panel = OpenPanel();
        Assert.False(panel.IsOn("AutoPlay"));
        Tap(ButtonAt(panel, "Window/Menu/AutoPlay/Enable"));
        Assert.True(cfg.isAutoPlay);
        Assert.True(panel.IsOn("AutoPlay"));
        Assert.False(panel.transform.Find("Window/Menu/AutoPlay/Enable").gameObject.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("isAutoPlay", 0));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(29, 28)]
    public void A_theme_choice_forces_that_theme_at_once_and_is_stored(int option, int theme)
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        rc.Theme_ForceID = 5;
        var panel = OpenPanel();
        Assert.Equal(30, panel.themeSelection.options.Count);
        Assert.Equal(6, panel.themeSelection.value);

        panel.themeSelection.value = option;

        Assert.Equal(theme, rc.Theme_ForceID);
        Assert.Equal(theme, PlayerPrefs.GetInt(DevInfo.KeyForceTheme, 99));
    }

    [Fact]
    public void A_reset_empties_preferences_and_songs_sets_15_diamonds_and_loads_the_start_up_scene()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        bool initBuilt = false;
        run.World.Scenes.Register(InitScene.Name, () => initBuilt = true);
        var songs = new GameObject("SongManager").AddComponent<SongManager>();
        EngineObject.DontDestroyOnLoad(songs.gameObject);
        EngineObject.DontDestroyOnLoad(cfg.gameObject);
        EngineObject.DontDestroyOnLoad(rc.gameObject);
        songs.songs["a.mp3"] = new Song { path = "a.mp3", name = "A", type = "OPEN" };
        songs.localSongList["mine.mp3"] = new Song { path = "mine.mp3", name = "Mine", type = "OPEN" };
        cfg.SetDiamonds(500);
        cfg.gameloaded = true;
        PlayerPrefs.SetInt("bestscorea", 99);
        RemoteConfig.loaded = true;
        var panel = OpenPanel();

        Tap(ButtonAt(panel, "Window/ResetGame"));

        Assert.Equal(15, cfg.GetDiamonds());
        Assert.Empty(songs.localSongList);
        Assert.Empty(songs.songs);
        Assert.False(cfg.gameloaded);
        Assert.True(cfg.isTutorial);
        Assert.False(RemoteConfig.loaded);
        Assert.False(PlayerPrefs.HasKey("bestscorea"));
        Assert.False(PlayerPrefs.HasKey("IsAdmin"));
        Assert.True(initBuilt);
        Assert.Equal(InitScene.Name, run.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_copy_button_puts_its_row_value_on_the_clipboard()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        string copied = null;
        Clipboard.Set = t => copied = t;
        try
        {
            var panel = OpenPanel();
            Tap(ButtonAt(panel, "Window/Attribution/Button"));
            Assert.Equal(AttributionTracker.ServiceKey, copied);
        }
        finally { Clipboard.Set = null; }
    }

    [Fact]
    public void The_settings_button_shows_the_editor_and_the_close_button_closes_the_panel()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        var panel = OpenPanel();
        Assert.False(panel.remoteConfigDev.IsShown);
        Tap(ButtonAt(panel, "Window/Settings"));
        Assert.True(panel.remoteConfigDev.IsShown);
        panel.remoteConfigDev.Hide();

        Tap(ButtonAt(panel, "Window/Close"));
        StepSeconds(0.5f);
        Assert.False(DevInfo.instance.IsAlive());
    }
}
