/*
 * Collects name/value pairs and encodes them afresh on each read of the body, so a field added
 * later appears in the next read and repeated names are all kept.
 */
using System.Text;

namespace Cadence.Engine.Web;

/// <summary>Form fields for a POST, sent URL-encoded ("a=1&amp;b=x+y") in the order they were added.</summary>
public sealed class WebForm
{
    public const string UrlEncodedType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> fields = new();

    public void AddField(string name, string value)
    {
        // A field without a name is dropped silently; a null value is kept and encodes as "name=".
        if (string.IsNullOrEmpty(name)) return;
        fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    public void AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public string contentType => UrlEncodedType;

    /// <summary>The encoded body.</summary>
    public byte[] data => Encoding.UTF8.GetBytes(Encode());

    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Escape(name)).Append('=').Append(Escape(value));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Escaping has already turned a literal plus into %2B, so only spaces become plus: "a+b c"
    /// gives "a%2Bb+c".
    /// </summary>
    private static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+");
}
