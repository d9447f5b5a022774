namespace Cadence.Online.Hosting;

/// <summary>
/// The data folder holds e-mails, refresh-token hashes and the signing key: on Unix it is kept
/// readable by the server's own user only, with the server's files already in it. Only the
/// server's own files are touched, so a folder shared with other things keeps their modes.
/// </summary>
internal static class DataFolder
{
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    static readonly string[] OwnFilePrefixes = ["database.db", "accounts.db", "storage.db", "uploads.db", "content-events", "admins.json", "friends.json"];
    static readonly string[] OwnFolders = ["keys", "storage"];

    public static void MakeOwnerOnly(string dir, Action<string> log)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            Set(dir, FolderMode);
            foreach (var file in Directory.EnumerateFiles(dir))
                if (OwnFilePrefixes.Any(p => Path.GetFileName(file).StartsWith(p, StringComparison.Ordinal))) Set(file, FileMode);
            foreach (var own in OwnFolders.Select(f => Path.Combine(dir, f)).Where(Directory.Exists))
            {
                Set(own, FolderMode);
                foreach (var sub in Directory.EnumerateDirectories(own, "*", SearchOption.AllDirectories)) Set(sub, FolderMode);
                foreach (var file in Directory.EnumerateFiles(own, "*", SearchOption.AllDirectories)) Set(file, FileMode);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"[online] the data folder {dir} could not be made private to its owner ({ex.Message}); check its permissions");
        }
    }

    static void Set(string path, UnixFileMode mode)
    {
        if (File.GetUnixFileMode(path) != mode) File.SetUnixFileMode(path, mode);
    }
}
