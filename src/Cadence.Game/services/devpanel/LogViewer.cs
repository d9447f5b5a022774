using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// The in-game log viewer: a small "LOG" button in a corner that opens an overlay with the recent
/// lines of the debug log (warnings in gold, errors in pink), newest at the bottom. It raises
/// <see cref="Shown"/> and <see cref="Hidden"/> as the overlay opens and closes.
/// </summary>
public class LogViewer : Behaviour
{
    public const int LinesShown = 34;

    public event Action Shown;
    public event Action Hidden;

    public GameObject openButton;
    public GameObject overlay;
    public Text lines;
    private int lastCount = -1;
    private LogEntry lastEntry;

    public bool IsOpen => overlay.IsAlive() && overlay.ActiveSelf;

    /// <summary>The viewer on a kept canvas above the game's screens; inactive until switched on.</summary>
    public static LogViewer Create()
    {
        var canvas = UiFactory.Canvas("LogViewer", 960);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var viewer = canvas.gameObject.AddComponent<LogViewer>();
        // In the strip below the developer panel's window, so it covers none of the panel's buttons.
        var open = MenuStyle.Button(canvas.transform, "Open", "LOG", new Vector2(-54, 25), new Vector2(92, 40), Palette.Night.WithAlpha(0.8f),
            viewer.Open, 22f, MenuStyle.Accent, new Vector2(1f, 0f));
        viewer.openButton = open.gameObject;

        var overlay = MenuStyle.FullScreen(canvas.transform, "Overlay");
        MenuStyle.Dim(overlay, "Backdrop", Palette.Night.WithAlpha(0.94f));
        MenuStyle.Label(overlay, "Title", "Log", 34f, Color.white, new Vector2(0, -50), new Vector2(600, 50), MenuStyle.Bold);
        var text = UiFactory.Label(overlay, "Lines", "", 18f, Color.white, TextAlign.LowerLeft);
        UiFactory.Place(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(-40, -240));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.supportRichText = true;
        text.raycastTarget = false;
        MenuStyle.Button(overlay, "Clear", "Clear", new Vector2(-150, 60), new Vector2(240, 72), MenuStyle.PanelLight, viewer.Clear, 26f, Color.white,
            new Vector2(0.5f, 0f));
        MenuStyle.Button(overlay, "Close", "Close", new Vector2(150, 60), new Vector2(240, 72), MenuStyle.Accent, viewer.Close, 26f, MenuStyle.Panel,
            new Vector2(0.5f, 0f));
        overlay.gameObject.SetActive(false);
        viewer.overlay = overlay.gameObject;
        viewer.lines = text;
        canvas.gameObject.SetActive(false);
        return viewer;
    }

    public void Open()
    {
        if (IsOpen || !overlay.IsAlive()) return;
        overlay.SetActive(true);
        if (openButton.IsAlive()) openButton.SetActive(false);
        lastCount = -1;
        Refresh();
        Shown?.Invoke();
    }

    public void Close()
    {
        if (!IsOpen) return;
        overlay.SetActive(false);
        if (openButton.IsAlive()) openButton.SetActive(true);
        Hidden?.Invoke();
    }

    public void Clear()
    {
        Log.ClearBuffer();
        lastCount = -1;
        Refresh();
    }

    protected override void OnDisable() => Close();

    protected override void Update()
    {
        if (IsOpen) Refresh();
    }

    private void Refresh()
    {
        var recent = Log.Recent();
        var newest = recent.Length > 0 ? recent[^1] : default;
        if (recent.Length == lastCount && newest == lastEntry) return;
        lastCount = recent.Length;
        lastEntry = newest;
        if (lines.IsAlive()) lines.text = Format(recent.Skip(Math.Max(0, recent.Length - LinesShown)));
    }

    /// <summary>Lines for the overlay; the log's own text is shown as typed, never as markup.</summary>
    public static string Format(IEnumerable<LogEntry> entries) =>
        string.Join("\n", entries.Select(e =>
        {
            string text = e.Message.Replace("<", "‹").Replace(">", "›");
            string time = e.Time.ToLocalTime().ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            return e.Level switch
            {
                LogLevel.Error => "<color=#FF5C8A>" + time + " " + text + "</color>",
                LogLevel.Warning => "<color=#FFC94D>" + time + " " + text + "</color>",
                _ => time + " " + text,
            };
        }));
}
