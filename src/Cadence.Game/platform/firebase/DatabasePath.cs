using System.Text;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// Database paths: "/"-separated keys, checked the way the service checks them (no "." "$" "#"
/// "[" "]", no control characters, 1 to 768 bytes a key, at most 32 levels), and written into a
/// request address with each key percent-encoded, so a key can never change what is addressed.
/// </summary>
public static class DatabasePath
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;

    /// <summary>The keys of a path; leading, trailing and doubled slashes are dropped. Throws ArgumentException for a bad key.</summary>
    public static string[] Split(string path)
    {
        if (path == null) throw new ArgumentException("A database path may not be null");
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (keys.Length > MaxDepth) throw new ArgumentException("A database path may hold at most " + MaxDepth + " keys");
        foreach (var k in keys) CheckKey(k);
        return keys;
    }

    public static void CheckKey(string key)
    {
        if (!IsValidKey(key))
            throw new ArgumentException("Invalid database key \"" + Printable(key) + "\": keys can't be empty or contain . $ # [ ] / or control characters");
    }

    public static bool IsValidKey(string key)
    {
        if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        foreach (char c in key)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F) return false;
        return true;
    }

    public static string Join(IReadOnlyList<string> keys) => "/" + string.Join("/", keys);

    /// <summary>"/a/b%20c.json" for the keys a and "b c"; the root is "/.json".</summary>
    public static string ToUrlPath(IReadOnlyList<string> keys)
    {
        var sb = new StringBuilder("/");
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) sb.Append('/');
            sb.Append(Uri.EscapeDataString(keys[i]));
        }
        return sb.Append(".json").ToString();
    }

    private static string Printable(string s) =>
        s == null ? "" : new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
