using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// Keeps a label in the current language: the label follows every language change, and a key
/// the table lacks shows the fallback instead of the bare key.
/// </summary>
public static class LocalizedLabel
{
    public static Text Bind(Text label, string key, string fallback = null, TEXT_CASE textCase = TEXT_CASE.NONE)
    {
        if (label == null) return null;
        var loc = label.gameObject.GetComponent<LocalizedText>() ?? label.gameObject.AddComponent<LocalizedText>();
        loc.key = key;
        loc.textCase = textCase;
        loc.apply = v => { if (label.IsAlive()) label.text = Resolve(key, v, fallback, textCase); };
        label.text = Resolve(key, Cased(LocalizationManager.GetLocalizedValue(key), textCase), fallback, textCase);
        return label;
    }

    /// <summary>The current language's text of a key, or the fallback while the table lacks it.</summary>
    public static string Text(string key, string fallback) => Resolve(key, LocalizationManager.GetLocalizedValue(key), fallback, TEXT_CASE.NONE);

    private static string Resolve(string key, string value, string fallback, TEXT_CASE textCase)
    {
        if (fallback == null || !string.IsNullOrEmpty(value)
            && !string.Equals(value, key, StringComparison.OrdinalIgnoreCase)
            && !string.Equals(value, key.Replace('_', ' '), StringComparison.OrdinalIgnoreCase)) return value;
        return Cased(fallback, textCase);
    }

    private static string Cased(string s, TEXT_CASE textCase) => textCase == TEXT_CASE.UPPER_CASE ? s.ToUpperInvariant() : s;
}
