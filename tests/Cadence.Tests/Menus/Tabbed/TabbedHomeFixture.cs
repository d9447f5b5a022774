using Cadence.Engine;
using Cadence.Game;

namespace Cadence.Tests.Menus.Tabbed;

/// <summary>The tabbed home scene with its switch on, over the home's services, driven by taps and frames.</summary>
public abstract class TabbedHomeFixture : HomeTabsFixture
{
    protected UIManager ui;
    protected HomeUI2Script home;

    protected readonly List<string> logLines = new();
    private readonly Action<LogEntry> onLog;

    protected TabbedHomeFixture()
    {
        onLog = e => { lock (logLines) logLines.Add(e.Message); };
        Log.Written += onLog;
        rc.isEnableUI2 = true;
        rc.DailyGift_Enable = false;
        HomeUI2Script.pickRandom = _ => 0;
    }

    protected UIManager OpenTabbedHome()
    {
        world.Scenes.Register(HomeUI2Scene.SceneName, HomeUI2Scene.Build);
        world.Scenes.LoadImmediate(HomeUI2Scene.SceneName);
        run.Step();
        ui = UIManager.instance;
        home = ui.homeUI2Script;
        return ui;
    }

    /// <summary>Lets a slide (0.5 s) run to its end.</summary>
    protected void Slide() => run.Step(40);

    protected bool Logged(string text) { lock (logLines) return logLines.Any(l => l.Contains(text)); }

    public override void Dispose()
    {
        Log.Written -= onLog;
        base.Dispose();
    }

    protected static bool Shown(Component c) => c.IsAlive() && c.gameObject.ActiveInHierarchy;
}
