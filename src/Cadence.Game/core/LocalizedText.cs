using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Puts a key's text into a label and keeps it current when the language changes. The label
/// itself is a UI element; until one exists the text is kept in <see cref="text"/> and handed to
/// <see cref="apply"/>.
/// </summary>
public class LocalizedText : Behaviour
{
    public string key;
    public TEXT_CASE textCase;
    public string text = "";
    public Action<string> apply;

    private LocalizationManager.LanguageChangeHandler handler;

    protected override void Start()
    {
        if (!LocalizationManager.instance.IsAlive()) return;
        handler = LanguageHasChanged;
        LocalizationManager.OnLanguageChange += handler;
        LanguageHasChanged();
    }

    public void LanguageHasChanged()
    {
        string value = LocalizationManager.GetLocalizedValue(key);
        var culture = CultureInfo.CurrentCulture;
        value = textCase switch
        {
            TEXT_CASE.UPPER_CASE => value.ToUpper(culture),
            TEXT_CASE.lower_case => value.ToLower(culture),
            TEXT_CASE.Sentence_case or TEXT_CASE.Capitalized_Case => culture.TextInfo.ToTitleCase(value.ToLower(culture)),
            _ => value,
        };
        text = value;
        apply?.Invoke(value);
    }

    protected override void OnDestroy()
    {
        if (handler != null) LocalizationManager.OnLanguageChange -= handler;
        handler = null;
    }
}
