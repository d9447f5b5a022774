using System.Reflection;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// Base of an editing cell of the settings editor: it is bound to one setting of the live
/// configuration and shows that setting's current value each time it is bound.
/// </summary>
public class UIComponent : Behaviour
{
    public Text label;
    public FieldInfo fieldInfo;
    public Action<string> onMessage;

    protected static RemoteConfig Live => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;

    public virtual void Init(FieldInfo field, Action<string> onResult)
    {
        fieldInfo = field;
        onMessage = onResult;
        gameObject.name = field?.Name ?? "";
        SetLabel(DisplayName(field));
        var rc = Live;
        if (field != null && rc != null) SetValue(field.GetValue(rc));
    }

    /// <summary>The setting's name as a label: every "_" shown as a space.</summary>
    public static string DisplayName(FieldInfo field) => (field?.Name ?? "").Replace('_', ' ');

    public virtual void SetValue(object value) { }

    public virtual object GetValue() => null;

    public void SetLabel(string text)
    {
        if (label.IsAlive()) label.text = text ?? "";
    }

    public string GetLabel() => label.IsAlive() ? label.text : "";
}
