using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.UI;
using Cadence.Game;

namespace Cadence.Tests.Menus;

/// <summary>The home with a headless frame source, so tests press and tap as a player would.</summary>
public abstract class HomeTabsFixture : HomeFixture
{
    protected readonly HeadlessRunner run;
    protected readonly List<string> opened = new();
    /// <summary>Every diamond change through the top bar, with its kind.</summary>
    protected readonly List<(int change, string type)> changes = new();
    private readonly Action<string> oldOpener;
    private readonly Action<int, string> onChange;

    protected HomeTabsFixture()
    {
        run = new HeadlessRunner(resetWorld: false);
        // As a finished configuration load leaves them.
        rc.Enable_CategorySelection = false;
        oldOpener = Util.UrlOpener;
        Util.UrlOpener = opened.Add;
        onChange = (c, t) => changes.Add((c, t));
        TopBar.onDiamondChanged += onChange;
    }

    protected HomeManager OpenHome()
    {
        world.Scenes.Register(HomeScene.SceneName, HomeScene.Build);
        world.Scenes.LoadImmediate(HomeScene.SceneName);
        run.Step();
        return HomeManager.instance;
    }

    protected void Frames(int n = 1) => run.Step(n);

    /// <summary>Lets a popup's show or hide animation run to its end.</summary>
    protected void Settle() => run.Step(30);

    protected void Tap(Component c) => run.TapOn(c);

    /// <summary>Presses at a window pixel given from the bottom-left corner (as the game reads it).</summary>
    protected void PressAt(float x, float yFromBottom) => run.Tap(new Vector2(x, run.Source.WindowSize.Y - yFromBottom));

    protected static Button ButtonIn(Component root, string path) =>
        root.transform.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + path);

    public override void Dispose()
    {
        Util.UrlOpener = oldOpener;
        TopBar.onDiamondChanged -= onChange;
        base.Dispose();
    }
}
