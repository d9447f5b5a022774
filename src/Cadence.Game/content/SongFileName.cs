using System.Buffers;

namespace Cadence.Game.Content;

/// <summary>
/// Guards the two places where outside text turns into a file path: catalogue song paths and
/// content-tool names must be bare file names (they are joined to the data folder and to mirror
/// URLs), and deletions must stay inside the app's own folders.
/// </summary>
public static class SongFileName
{
    private static readonly SearchValues<char> ControlOrSeparator = SearchValues.Create(
        Enumerable.Range(0, 0xA0).Select(c => (char)c).Where(c => char.IsControl(c) || c == '/' || c == '\\').ToArray());

    /// <summary>
    /// True for a plain file name: not empty or blank, not ".", no folder separators, no "..", not
    /// rooted (no drive prefix either), no control characters. <paramref name="reason"/> says why
    /// otherwise. This is the only such check: the catalogue, the mirrors and the file paths must
    /// agree, or a song could be listed that then cannot load.
    /// </summary>
    public static bool IsBareFileName(string name, out string reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(name)) { reason = "empty"; return false; }
        if (name.AsSpan().IsWhiteSpace()) { reason = "blank"; return false; }
        if (name == ".") { reason = "\".\""; return false; }
        // Every catalogue song passes here, so the characters are searched for all at once.
        int bad = name.AsSpan().IndexOfAny(ControlOrSeparator);
        if (bad >= 0)
        {
            reason = char.IsControl(name[bad]) ? "control character" : "folder separator";
            return false;
        }
        if (name.Contains("..")) { reason = "\"..\""; return false; }
        if (Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])))
        {
            reason = "rooted path";
            return false;
        }
        return true;
    }

    public static bool IsBareFileName(string name) => IsBareFileName(name, out _);

    /// <summary>True when <paramref name="file"/>, made absolute and normalised, lies strictly inside <paramref name="folder"/>.</summary>
    public static bool IsInsideFolder(string file, string folder)
    {
        if (string.IsNullOrEmpty(file) || string.IsNullOrEmpty(folder)) return false;
        try
        {
            string full = Path.GetFullPath(file);
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? StringComparison.OrdinalIgnoreCase
                : StringComparison.Ordinal;
            return full.Length > root.Length && full.StartsWith(root, comparison);
        }
        catch (Exception)
        {
            return false;
        }
    }
}
