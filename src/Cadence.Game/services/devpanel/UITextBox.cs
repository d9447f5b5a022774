using System.Reflection;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// The editor's cell for a text, number or integer setting. The typed text is applied when the
/// edit ends; numbers are read in the invariant culture (a decimal point, whatever the system's
/// language), and a text that does not parse is refused: the box shows the old value again and
/// the editor shows why. A secret setting's box never shows its value, and leaving it empty keeps
/// the secret as it is.
/// </summary>
public class UITextBox : UIComponent
{
    public InputField inputField;
    private bool bound;

    private bool IsSecret => fieldInfo != null && RemoteConfig.IsSecret(fieldInfo.Name);

    public override void Init(FieldInfo field, Action<string> onResult)
    {
        if (!bound && inputField.IsAlive())
        {
            bound = true;
            inputField.onEndEdit.AddListener(OnEndEdit);
        }
        base.Init(field, onResult);
        if (inputField.IsAlive()) inputField.maskCharacter = IsSecret ? '*' : null;
    }

    public override void SetValue(object value)
    {
        if (!inputField.IsAlive()) return;
        if (IsSecret) { inputField.SetTextWithoutNotify(""); return; }
        var rc = Live;
        inputField.SetTextWithoutNotify(rc != null && fieldInfo != null ? rc.ValueText(fieldInfo) : value?.ToString() ?? "");
    }

    public override object GetValue() => inputField.IsAlive() ? inputField.text : "";

    public void OnEndEdit(string text) => Apply(text);

    /// <summary>Writes a typed text to the live setting; false when it was refused.</summary>
    public bool Apply(string text)
    {
        var rc = Live;
        if (rc == null || fieldInfo == null) return false;
        text ??= "";
        var type = fieldInfo.FieldType;
        if (type == typeof(string))
        {
            if (IsSecret)
            {
                if (text.Length == 0) return true;
                fieldInfo.SetValue(rc, text);
                inputField?.SetTextWithoutNotify("");
                onMessage?.Invoke(DisplayName(fieldInfo) + " changed");
                return true;
            }
            fieldInfo.SetValue(rc, text);
            return true;
        }
        if (type == typeof(float))
        {
            if (InvariantText.TryParseFloat(text.Trim(), out float f)) { fieldInfo.SetValue(rc, f); return true; }
            return Refuse(text);
        }
        if (type == typeof(int))
        {
            if (InvariantText.TryParseInt(text.Trim(), out int i)) { fieldInfo.SetValue(rc, i); return true; }
            return Refuse(text);
        }
        Log.Error("[UITextBox] cannot process this!");
        onMessage?.Invoke("Cannot process this!");
        return false;
    }

    private bool Refuse(string text)
    {
        onMessage?.Invoke("Input of field: " + DisplayName(fieldInfo) + " not correct! Reset!");
        Log.Error("[UITextBox] " + fieldInfo.Name + ": '" + text + "' is not a " + (fieldInfo.FieldType == typeof(int) ? "whole number" : "number"));
        SetValue(null);
        return false;
    }
}
