using Cadence.Engine;

namespace Cadence.Game.Online.Import;

/// <summary>
/// Which folders and files the music import looks at. Kept apart from the panel so the rules
/// (the folders skipped, the size bounds) are plain functions of the file system.
/// </summary>
public static class MusicScan
{
    /// <summary>Smaller files are ring tones and clips, not songs.</summary>
    public const long MinSizeMp3 = 524_288;
    /// <summary>Larger files would take too long to analyse and store.</summary>
    public const long MaxSizeMp3 = 10_485_760;

    /// <summary>A walk stops here: a tree this large is no music collection but a whole disk.</summary>
    public const int MaxFolders = 20_000;

    /// <summary>
    /// Every folder to scan, in order: each root, then the folders below it depth first, each
    /// followed at once by its own subfolders. Directly under a root, "Android" (any case) and
    /// hidden folders are skipped with all they hold: they are the system's, not the player's.
    /// </summary>
    public static List<string> BuildFolderList(IEnumerable<string> roots)
    {
        var dirs = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string root in roots)
        {
            if (string.IsNullOrWhiteSpace(root)) continue;
            Walk(root, dirs, seen, isRoot: true);
        }
        return dirs;
    }

    private static void Walk(string folder, List<string> dirs, HashSet<string> seen, bool isRoot)
    {
        if (dirs.Count >= MaxFolders || !Util.CanReadDirectory(folder)) return;
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) { Log.Warning("[MusicScan] " + e.Message); return; }
        // A root inside another root (the music folder inside home) is scanned once.
        if (!seen.Add(full)) return;
        dirs.Add(full);
        string[] children;
        try { children = Directory.GetDirectories(full); }
        catch (Exception e) { Log.Warning("[MusicScan] " + e.Message); return; }
        Array.Sort(children, StringComparer.Ordinal);
        foreach (string child in children)
        {
            if (isRoot)
            {
                string name = Path.GetFileName(child);
                if (name.StartsWith('.') || name.Equals("Android", StringComparison.OrdinalIgnoreCase)) continue;
            }
            try
            {
                // Links could lead back up the tree; a walk follows real folders only.
                if (new DirectoryInfo(child).LinkTarget != null) continue;
            }
            catch (Exception) { continue; }
            Walk(child, dirs, seen, isRoot: false);
        }
    }

    /// <summary>The MP3 files of one folder (extension in any case) strictly between the size bounds.</summary>
    public static List<string> FilesOf(string folder, long minSize = MinSizeMp3, long maxSize = MaxSizeMp3)
    {
        var files = new List<string>();
        try
        {
            if (!Directory.Exists(folder)) return files;
            var found = Directory.GetFiles(folder);
            Array.Sort(found, StringComparer.Ordinal);
            foreach (string file in found)
            {
                if (!string.Equals(Path.GetExtension(file), ".mp3", StringComparison.OrdinalIgnoreCase)) continue;
                long length;
                try { length = new FileInfo(file).Length; }
                catch (Exception e) { Log.Warning("[MusicScan] " + e.Message); continue; }
                if (length > minSize && length < maxSize) files.Add(file);
            }
        }
        catch (Exception e) { Log.Warning("[MusicScan] " + e.Message); }
        return files;
    }

    /// <summary>The files that are not local songs yet and whose name holds the text (any case).</summary>
    public static List<string> Matching(IEnumerable<string> files, string text, Func<string, bool> isLocalSong)
    {
        string needle = (text ?? "").ToUpperInvariant();
        var result = new List<string>();
        foreach (string file in files)
        {
            if (isLocalSong(file)) continue;
            if (needle.Length == 0 || Path.GetFileName(file).ToUpperInvariant().Contains(needle, StringComparison.Ordinal)) result.Add(file);
        }
        return result;
    }
}
