/*
 * Small text helpers for names, lists and paths, plus a message call that only logs.
 */
using System.Text;

namespace Cadence.Game;

// Stub of the shared helpers the catalogue calls.
public static class Util
{
    /// <summary>
    /// Keeps letters, digits and underscores and drops the rest, so "My song-1" becomes "Mysong1".
    /// </summary>
    public static string ValidAttributeName(string input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var sb = new StringBuilder(input.Length);
        foreach (char c in input) if (char.IsLetterOrDigit(c) || c == '_') sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// Accepts commas and semicolons, trims items, and skips blanks and repeats in first-seen
    /// order: "b, a;b," gives b and a.
    /// </summary>
    public static List<string> StringToList(string input)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(input)) return list;
        foreach (var raw in input.Split(',', ';'))
        {
            string item = raw.Trim();
            if (item.Length > 0 && !list.Contains(item)) list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Null stays null; the match is case-sensitive and not limited to the end of the path.
    /// </summary>
    public static string SongToMidi(string path) => path?.Replace(".mp3", ".bin").Replace(".m4a", ".bin");

    public static MessagePopup ShowMessage(string msg, int setFunc, bool showCloseButton)
    {
        Cadence.Engine.Log.Info("[Message] " + msg);
        // No popup is created, so callers must not use the result.
        return null;
    }
}
