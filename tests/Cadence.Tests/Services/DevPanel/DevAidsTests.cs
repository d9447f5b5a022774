using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Services.DevPanel;

public sealed class DevAidsTests : DevPanelFixture
{
    private static void Feed(FpsUtils fps, float rate, int frames)
    {
        for (int i = 0; i < frames; i++) { fps.accum += FrameRateSample.Of(1f, 1f / rate); fps.frames++; }
    }

    [Theory]
    [InlineData(60f, "60.0", "green")]
    [InlineData(50f, "50.0", "green")]
    [InlineData(45f, "45.0", "gold")]
    [InlineData(40f, "40.0", "gold")]
    [InlineData(30f, "30.0", "pink")]
    public void The_debug_window_shows_the_rate_with_one_decimal_in_its_colour(float rate, string shown, string colour)
    {
        var fps = FpsUtils.Create();
        fps.accum = 0; fps.frames = 0;
        Feed(fps, rate, 30);
        fps.TakeWindow();
        Assert.Equal(shown, fps.sFPS);
        Assert.Equal(shown, fps.label.text);
        var expected = colour switch { "green" => Palette.Green, "gold" => Palette.Gold, _ => Palette.Pink };
        Assert.Equal(expected, fps.color);
        Assert.Equal(0, fps.frames);
    }

    [Theory]
    [InlineData(30f, "green")]
    [InlineData(20f, "pink")]
    [InlineData(10f, "gold")]
    public void The_second_window_has_its_own_scale(float rate, string colour)
    {
        var hud = HUDFPS.Place(true);
        for (int i = 0; i < 10; i++) { hud.accum += FrameRateSample.Of(1f, 1f / rate); hud.frames++; }
        hud.TakeWindow();
        Assert.Equal(rate.ToString("f1", System.Globalization.CultureInfo.InvariantCulture) + " FPS\n", hud.label.text);
        Assert.Equal(colour switch { "green" => Palette.Green, "gold" => Palette.Gold, _ => Palette.Pink }, hud.color);
    }

    [Theory]
    [InlineData(0, "60")]
    [InlineData(3, "60.000")]
    [InlineData(-2, "60")]
    [InlineData(14, "60.0000000000")]
    public void Decimals_are_clamped_to_ten(int decimals, string shown) =>
        Assert.Equal(shown, FrameRateSample.Format(60f, decimals));

    [Fact]
    public void A_paused_game_samples_zero_and_an_empty_window_keeps_the_last_number()
    {
        Assert.Equal(0f, FrameRateSample.Of(0f, 0f));
        var fps = FpsUtils.Create();
        Feed(fps, 60f, 5);
        fps.TakeWindow();
        fps.TakeWindow();
        Assert.Equal("60.0", fps.sFPS);
    }

    [Fact]
    public void Debug_shown_by_the_game_load_and_at_once_by_the_panel_switch()
    {
        var fps = FpsUtils.Create();
        Assert.Same(fps, cfg.fpsUtil);
        cfg.isDebug = false;
        cfg.InitSettings();
        Assert.False(fps.gameObject.ActiveSelf);
        Cadence.Engine.Storage.PlayerPrefs.SetInt("IsAdmin", 1);
        var panel = OpenPanel();
        Tap(ButtonAt(panel, "Window/Menu/DebugMode/Enable"));
        Assert.True(fps.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_open_log_keeps_game_buttons_from_taps_and_closing_gives_back_exactly_what_was_there()
    {
        cfg.isEnableLogViewer = true;
        var sw = LogViewerSwitch.Create();
        Step();
        Assert.True(sw.logViewer.gameObject.ActiveSelf);

        int pressed = 0, ownPressed = 0;
        var button = MenuStyle.Button(canvas.transform, "Game", "Go", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 100), Color.white, () => pressed++);
        var other = UiFactory.Canvas("AlreadyDeaf", 5);
        var deaf = other.gameObject.AddComponent<CanvasGroup>();
        deaf.blocksRaycasts = false;
        // A screen with an input switch of its own, on at the time.
        var screen = UiFactory.Canvas("OwnSwitch", 6);
        var own = screen.gameObject.AddComponent<CanvasGroup>();
        var ownButton = MenuStyle.Button(screen.transform, "Own", "Own", new System.Numerics.Vector2(0, 300), new System.Numerics.Vector2(200, 100), Color.white, () => ownPressed++);
        Step();

        Log.Info("a line for the viewer");
        sw.logViewer.Open();
        Step();
        Assert.Contains("a line for the viewer", sw.logViewer.lines.text);
        Tap(button);
        Assert.Equal(0, pressed);

        Tap(ownButton);
        Assert.Equal(0, ownPressed);

        sw.logViewer.Close();
        Step();
        Tap(button);
        Assert.Equal(1, pressed);
        Assert.False(deaf.blocksRaycasts);
        Assert.Null(canvas.GetComponent<CanvasGroup>());
        Assert.Same(own, screen.GetComponent<CanvasGroup>());
        Assert.True(own.blocksRaycasts);
        Tap(ownButton);
        Assert.Equal(1, ownPressed);
    }

    [Fact]
    public void The_log_viewer_is_off_unless_its_switch_is_on_and_the_panel_switch_flips_it_live()
    {
        cfg.isEnableLogViewer = false;
        var sw = LogViewerSwitch.Create();
        Step();
        Assert.False(sw.logViewer.gameObject.ActiveSelf);

        Cadence.Engine.Storage.PlayerPrefs.SetInt("IsAdmin", 1);
        var panel = OpenPanel();
        Tap(ButtonAt(panel, "Window/Menu/LogViewer/Enable"));
        Assert.True(cfg.isEnableLogViewer);
        Assert.True(sw.logViewer.gameObject.ActiveSelf);
        Assert.Equal(1, Cadence.Engine.Storage.PlayerPrefs.GetInt("IsEnableLogViewer", 0));
    }

    [Fact]
    public void Log_lines_are_shown_as_text_never_as_markup()
    {
        string shown = LogViewer.Format(new[] { new LogEntry(DateTime.Now, LogLevel.Error, "<color=#000>x</color>") });
        Assert.StartsWith("<color=#FF5C8A>", shown);
        Assert.DoesNotContain("<color=#000>", shown);
    }

    [Fact]
    public void The_LOG_button_covers_none_of_the_open_panels_buttons()
    {
        cfg.isEnableLogViewer = true;
        var sw = LogViewerSwitch.Create();
        Cadence.Engine.Storage.PlayerPrefs.SetInt("IsAdmin", 1);
        var panel = OpenPanel();
        var log = CanvasRect(sw.logViewer.openButton.GetComponent<Button>());
        var buttons = panel.GetComponentsInChildren<Button>().Where(b => b.gameObject.ActiveInHierarchy).ToList();
        Assert.Contains(buttons, b => b.name == "ExportBoards");
        foreach (var b in buttons)
        {
            var r = CanvasRect(b);
            bool overlaps = r.xMin < log.xMax && log.xMin < r.xMax && r.yMin < log.yMax && log.yMin < r.yMax;
            Assert.False(overlaps, b.name + " lies under the LOG button");
        }
    }

    private static Rect CanvasRect(Component c)
    {
        var rt = (RectTransform)c.transform;
        var r = rt.rect;
        var a = UiGeometry.ToCanvas(rt, new System.Numerics.Vector2(r.xMin, r.yMin));
        var b = UiGeometry.ToCanvas(rt, new System.Numerics.Vector2(r.xMax, r.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
    }
}
