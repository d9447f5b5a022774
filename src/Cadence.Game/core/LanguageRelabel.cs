using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>
/// Puts every label on screen into a new language at once. Most labels are written once from the
/// table when their screen is built; rather than each screen keeping its keys, a language change
/// looks every live label up in the table it was written from: a label that reads exactly like
/// one of its texts (as written, or in capitals as titles and buttons show them, or with a count
/// in place of "{0}") is rewritten from the same key in the new table. Labels that follow the
/// language themselves have already changed by then and no longer match. Runs only on a change,
/// never in a steady frame.
/// </summary>
public static class LanguageRelabel
{
    /// <summary>
    /// The header row's entry: its "text" is the name of the table's language column, which no
    /// label is written from; followed, it would rename the language picker's "English" item.
    /// </summary>
    public const string HeaderKey = "Key";

    public static int Apply(Dictionary<string, string> from, Dictionary<string, string> to)
    {
        if (from == null || to == null || ReferenceEquals(from, to)) return 0;
        var exact = new Dictionary<string, string>(StringComparer.Ordinal);
        var templates = new List<(string head, string tail, string key)>();
        foreach (var (key, value) in from)
        {
            if (key == HeaderKey) continue;
            if (string.IsNullOrEmpty(value) || !to.TryGetValue(key, out var now) || now == value) continue;
            int hole = value.IndexOf("{0}", StringComparison.Ordinal);
            if (hole >= 0)
            {
                if (value.IndexOf("{0}", hole + 3, StringComparison.Ordinal) < 0)
                    templates.Add((value.Substring(0, hole), value.Substring(hole + 3), key));
                continue;
            }
            exact.TryAdd(value, key);
            exact.TryAdd(Upper(value), key);
        }
        int changed = 0;
        foreach (var label in GameObject.FindObjectsOfType<Text>(true))
        {
            if (!label.IsAlive() || string.IsNullOrEmpty(label.text)) continue;
            string text = label.text, replaced = null;
            if (exact.TryGetValue(text, out var k))
                replaced = text == from[k] ? to[k] : Upper(to[k]);
            else
                foreach (var (head, tail, key) in templates)
                {
                    if (text.Length < head.Length + tail.Length || (head.Length == 0 && tail.Length == 0)) continue;
                    if (!text.StartsWith(head, StringComparison.Ordinal) || !text.EndsWith(tail, StringComparison.Ordinal)) continue;
                    string value = text.Substring(head.Length, text.Length - head.Length - tail.Length);
                    // Only counts fill a template here: a title that merely ends like one stays as it is.
                    if (value.Length == 0 || !value.All(c => char.IsDigit(c) || c is ',' or '.' or ' ')) continue;
                    replaced = to[key].Replace("{0}", value);
                    break;
                }
            if (replaced == null || replaced == text) continue;
            label.text = replaced;
            changed++;
        }
        return changed;
    }

    private static string Upper(string s) => s.ToUpperInvariant();
}
