using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// Shows the in-game log viewer when the log-viewer switch is on, and while the viewer's overlay
/// is open keeps every other screen from taking taps, so a tap on the log never presses a game
/// button underneath. Closing gives the taps back to exactly the screens that had them.
/// </summary>
public class LogViewerSwitch : Singleton<LogViewerSwitch>
{
    public LogViewer logViewer;
    /// <summary>The screens whose taps were switched off when the viewer opened, with whether this switch added their group.</summary>
    public readonly List<(CanvasGroup group, bool added)> eventSystems = new();

    public static LogViewerSwitch Create()
    {
        if (instance.IsAlive()) return instance;
        var go = new GameObject("LogViewerSwitch");
        var s = go.AddComponent<LogViewerSwitch>();
        s.isDontDestroy = true;
        s.SetKeepAcrossScenes();
        s.logViewer = LogViewer.Create();
        return s;
    }

    protected override void Start()
    {
        if (instance != this) return;
        bool on = Configuration.instance.IsAlive() && Configuration.instance.isEnableLogViewer;
        if (on) Show(); else Hide();
        if (logViewer.IsAlive())
        {
            logViewer.Shown += OnViewerShown;
            logViewer.Hidden += OnViewerHidden;
        }
    }

    protected override void OnDestroy()
    {
        if (logViewer.IsAlive())
        {
            logViewer.Shown -= OnViewerShown;
            logViewer.Hidden -= OnViewerHidden;
        }
        OnViewerHidden();
        base.OnDestroy();
    }

    public void Show()
    {
        if (logViewer.IsAlive()) logViewer.gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (logViewer.IsAlive()) logViewer.gameObject.SetActive(false);
    }

    private void OnViewerShown()
    {
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>())
        {
            if (!canvas.IsAlive() || (logViewer.IsAlive() && canvas.gameObject == logViewer.gameObject)) continue;
            var group = canvas.GetComponent<CanvasGroup>();
            bool added = group == null;
            group ??= canvas.gameObject.AddComponent<CanvasGroup>();
            if (!group.blocksRaycasts) { if (added) Destroy(group); continue; }
            group.blocksRaycasts = false;
            eventSystems.Add((group, added));
        }
    }

    private void OnViewerHidden()
    {
        foreach (var (group, added) in eventSystems)
        {
            if (!group.IsAlive()) continue;
            if (added) Destroy(group);
            else group.blocksRaycasts = true;
        }
        eventSystems.Clear();
    }
}
