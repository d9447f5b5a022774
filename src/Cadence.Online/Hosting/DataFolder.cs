namespace Cadence.Online.Hosting;

/// <summary>
/// The data folder holds e-mails, refresh-token hashes and the signing key: on Unix it is kept
/// readable by the server's own user only, the files already in it included.
/// </summary>
internal static class DataFolder
{
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void MakeOwnerOnly(string dir, Action<string> log)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            Set(dir, FolderMode);
            foreach (var sub in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories)) Set(sub, FolderMode);
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) Set(file, FileMode);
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
