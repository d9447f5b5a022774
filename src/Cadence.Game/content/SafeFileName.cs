namespace Cadence.Game;

/// <summary>
/// Song paths from the catalogue and the mirrors are bare file names. Anything that could step
/// out of the data folder or change what a mirror address points at (separators, "..", rooted
/// or drive paths, control characters) is refused before it reaches a file path or a URL.
/// </summary>
public static class SafeFileName
{
    public static bool IsBare(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.IndexOf('/') >= 0 || name.IndexOf('\\') >= 0) return false;
        if (name.Contains("..") || name == ".") return false;
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return name.Trim().Length > 0;
    }
}
