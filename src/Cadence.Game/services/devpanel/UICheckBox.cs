using System.Reflection;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>The editor's cell for a switch: every change of the toggle is written to the live setting at once.</summary>
public class UICheckBox : UIComponent
{
    public Toggle toggle;
    private bool bound;

    public override void Init(FieldInfo field, Action<string> onResult)
    {
        if (!bound && toggle.IsAlive())
        {
            bound = true;
            toggle.onValueChanged.AddListener(OnToggle);
        }
        base.Init(field, onResult);
    }

    public override void SetValue(object value)
    {
        if (toggle.IsAlive()) toggle.SetIsOnWithoutNotify(value is bool b && b);
    }

    public override object GetValue() => toggle.IsAlive() && toggle.isOn;

    private void OnToggle(bool on)
    {
        var rc = Live;
        if (rc == null || fieldInfo == null || fieldInfo.FieldType != typeof(bool)) return;
        fieldInfo.SetValue(rc, on);
    }
}
