using System.Runtime.CompilerServices;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>
/// Puts every label on screen into a new language at once. Most labels are written once from the
/// table when their screen is built; rather than each screen keeping its keys, every text the
/// table hands out (a cell itself, its capitals, or a template with its value filled in) is
/// remembered with the key it came from, and a language change rewrites each live label whose
/// text is one of those strings from the same key in the new table. The string object itself is
/// the binding: a song title or a player's name that merely reads like a table text is another
/// string and never changes. Labels that follow the language themselves already hold a new text
/// by then. Runs only on a change, never in a steady frame.
/// </summary>
public static class LanguageRelabel
{
    /// <summary>
    /// The header row's entry: its "text" is the name of the table's language column, which no
    /// label is written from; followed, it would rename the language picker's "English" item.
    /// </summary>
    public const string HeaderKey = "Key";

    /// <summary>How a text was made from its key, to make it again from another table.</summary>
    private sealed record Origin(string key, bool upper, string fill, int? count);

    // Weak by the string object: an entry lives as long as its text is shown or kept anywhere.
    private static ConditionalWeakTable<string, Origin> origins = new();

    /// <summary>Binds every cell of a freshly read table to its key.</summary>
    public static void Remember(Dictionary<string, string> table)
    {
        foreach (var (key, value) in table)
            if (key != HeaderKey && !string.IsNullOrEmpty(value)) origins.AddOrUpdate(value, new Origin(key, false, null, null));
    }

    /// <summary>The key's text in capitals, bound to the key.</summary>
    public static string Upper(string key)
    {
        var table = Table();
        if (table == null || !table.TryGetValue(key ?? "", out var value)) return LocalizationManager.GetLocalizedValue(key).ToUpperInvariant();
        return Bound(value.ToUpperInvariant(), value, new Origin(key, true, null, null));
    }

    /// <summary>The key's text with <paramref name="fill"/> in place of "{0}", bound to the key and the fill.</summary>
    public static string Filled(string key, string fill)
    {
        fill ??= "";
        var table = Table();
        if (table == null || !table.TryGetValue(key ?? "", out var value)) return LocalizationManager.GetLocalizedValue(key).Replace("{0}", fill);
        return Bound(value.Replace("{0}", fill), value, new Origin(key, false, fill, null));
    }

    /// <summary>Binds a count text (<see cref="LocalizationManager.GetCountText"/>) to its key and count.</summary>
    internal static string Counted(string text, string key, int count, string cell) =>
        Bound(text, cell, new Origin(key, false, null, count));

    // A made text that came out as the very cell (nothing to change) is copied, so the cell's own
    // binding stays the plain key's.
    private static string Bound(string text, string cell, Origin origin)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (ReferenceEquals(text, cell)) text = new string(text.AsSpan());
        origins.AddOrUpdate(text, origin);
        return text;
    }

    private static Dictionary<string, string> Table() =>
        LocalizationManager.instance.IsAlive() ? LocalizationManager.instance.localizedText : null;

    /// <summary>Rewrites every live label bound to a key from the current table; returns how many changed.</summary>
    public static int Apply()
    {
        var table = Table();
        if (table == null) return 0;
        int changed = 0;
        foreach (var label in GameObject.FindObjectsOfType<Text>(true))
        {
            if (!label.IsAlive() || string.IsNullOrEmpty(label.text)) continue;
            if (!origins.TryGetValue(label.text, out var origin) || !table.TryGetValue(origin.key, out var value)) continue;
            string now = origin.count is int n ? LocalizationManager.GetCountText(origin.key, n)
                : origin.upper ? Upper(origin.key)
                : origin.fill != null ? Filled(origin.key, origin.fill)
                : value;
            if (now == label.text) continue;
            label.text = now;
            changed++;
        }
        return changed;
    }
}
