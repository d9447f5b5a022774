using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Tests.Menus;

namespace Cadence.Tests.Services.DevPanel;

/// <summary>Settings, remote settings and a popup manager with the developer panel's template; typing and taps as a player makes them.</summary>
public abstract class DevPanelFixture : MenusFixture
{
    protected const string Code = "k3y9code7";

    protected DevPanelFixture()
    {
        new GameObject("PopupManager").AddComponent<PopupManager>();
        rc.AdminPassword = Code;
    }

    protected DevInfo OpenPanel()
    {
        var go = Util.ShowPopUp("DevInfo");
        var panel = go.GetComponent<DevInfo>();
        // The window slides in; taps land once it rests.
        StepSeconds(0.4f);
        return panel;
    }

    protected void Tap(Component c) => run.TapOn(c);

    /// <summary>Focuses a field with a tap, types the text and presses Enter.</summary>
    protected void TypeInto(InputField field, string text)
    {
        Tap(field);
        run.Source.Enqueue(f => { foreach (char ch in text) f.Typed.Add(ch); });
        Step();
        run.PressKey(Key.Enter);
    }

    protected static Button ButtonAt(Component root, string path) => root.transform.Find(path).GetComponent<Button>();
}
