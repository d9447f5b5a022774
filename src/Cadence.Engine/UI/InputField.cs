namespace Cadence.Engine.UI;

/// <summary>
/// A one-line text entry: a tap focuses it, typed characters and Backspace edit it, Enter (or a
/// tap elsewhere) ends the edit. <see cref="onValueChanged"/> fires only on a real change, so
/// setting the same text again raises nothing.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IPointerClickHandler
{
    private string _text = "";
    private float focusTime;

    public Text textComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic placeholder { get; set; }
    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int characterLimit { get; set; }
    public bool readOnly { get; set; }
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();
    public bool isFocused { get; private set; }
    /// <summary>Draw a blinking caret after the text while focused.</summary>
    public bool showCaret { get; set; } = true;
    /// <summary>When set, the label shows this character once per typed character instead of the text (secret entries).</summary>
    public char? maskCharacter { get; set; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value.Substring(0, characterLimit);
        if (value == _text) return;
        _text = value;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected internal override void Start() => UpdateLabel();

    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly || !isActiveAndEnabled) return;
        if (!isFocused)
        {
            isFocused = true;
            focusTime = Time.unscaledTime;
        }
        if (UiInput.currentSelected != gameObject) UiInput.SetSelected(gameObject);
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        UpdateLabel();
        if (UiInput.currentSelected == gameObject) UiInput.SetSelected(null);
        onEndEdit.Invoke(_text);
    }

    public void OnSelect() => ActivateInputField();
    public void OnDeselect() => DeactivateInputField();
    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        var input = World.Current.Input;
        if (input.Blocked) { UpdateLabel(); return; }
        string s = _text;
        bool submit = false;
        foreach (char c in input.TypedText)
        {
            if (c == '\n' || c == '\r') { submit = true; break; }
            if (c == '\b') { if (s.Length > 0) s = s.Substring(0, s.Length - 1); continue; }
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && s.Length >= characterLimit) continue;
            s += c;
        }
        if (input.KeyDown(Key.Backspace) && s.Length > 0) s = s.Substring(0, s.Length - 1);
        if (input.KeyDown(Key.Enter)) submit = true;
        SetText(s, true);
        if (submit)
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
        }
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (textComponent.IsAlive())
        {
            bool caret = showCaret && isFocused && ((int)((Time.unscaledTime - focusTime) * 2f) % 2 == 0);
            textComponent.supportRichText = false;
            string shown = maskCharacter is char m ? new string(m, _text.Length) : _text;
            textComponent.text = caret ? shown + "|" : shown;
        }
        if (placeholder.IsAlive()) placeholder.enabled = _text.Length == 0 && !isFocused;
    }
}
