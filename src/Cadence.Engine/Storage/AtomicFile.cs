using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Cadence.Engine.Storage;

/// <summary>
/// Every file the game writes goes through here: the bytes land in a temporary file in the same
/// folder and are renamed over the old one, so a crash mid-write leaves either the old file or
/// the new one, never half of either.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Raised (on the writing thread) with the target path whenever a write fails, so the game can
    /// tell the player that something is not being saved, which no caller's log line would.
    /// </summary>
    public static event Action<string, Exception> WriteFailed;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, ownerOnly: false);

    /// <summary>
    /// With <paramref name="ownerOnly"/> the file is created readable and writable by its owner
    /// only (0600 on Unix) from its first byte, for secrets that must not sit readable even briefly.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        try
        {
            WriteReplacing(path, bytes, ownerOnly);
        }
        catch (Exception e)
        {
            RaiseWriteFailed(path, e);
            throw;
        }
    }

    private static void RaiseWriteFailed(string path, Exception error)
    {
        var handlers = WriteFailed;
        if (handlers == null) return;
        foreach (Action<string, Exception> h in handlers.GetInvocationList())
        {
            try { h(path, error); }
            catch (Exception e) { Log.Error("[AtomicFile] a write-failure listener failed: " + e.Message); }
        }
    }

    private static void WriteReplacing(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N").Substring(0, 8) + TempSuffix;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text ?? ""));

    public static void WriteAllText(string path, string text, bool ownerOnly) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text ?? ""), ownerOnly);

    /// <summary>Moves an unreadable file aside with a ".bad" suffix so defaults can replace it without losing it.</summary>
    public static string SetAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string bad = path + ".bad";
            File.Move(path, bad, overwrite: true);
            return bad;
        }
        catch (Exception e)
        {
            Log.Warning("[AtomicFile] could not set aside " + path + ": " + e.Message);
            return null;
        }
    }

    private const string TempSuffix = ".tmp";

    /// <summary>The temporary name of a write: target + "." + process id + "." + 8 hex digits + ".tmp".</summary>
    private static readonly Regex TempName = new(@"^.+\.(?<pid>[0-9]{1,10})\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>A temporary file whose writer may still be running is kept for this long after its last write.</summary>
    public static readonly TimeSpan LiveWriterGrace = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Removes the temporary files that writes killed half-way left in <paramref name="folder"/>
    /// and below: only names of this class's own pattern, never one of this process, and never
    /// one whose writing process still runs unless it is older than <see cref="LiveWriterGrace"/>
    /// (the id may have been reused). Linked folders are not followed. Returns the count removed.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return 0;
        int removed = 0;
        long bytes = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
            foreach (string path in Directory.EnumerateFiles(folder, "*" + TempSuffix, options))
            {
                var m = TempName.Match(Path.GetFileName(path));
                if (!m.Success || !int.TryParse(m.Groups["pid"].Value, out int pid) || pid == Environment.ProcessId) continue;
                try
                {
                    var info = new FileInfo(path);
                    if (IsRunning(pid) && DateTime.UtcNow - info.LastWriteTimeUtc < LiveWriterGrace) continue;
                    long length = info.Length;
                    info.Delete();
                    removed++;
                    bytes += length;
                }
                catch (Exception e)
                {
                    Log.Warning("[AtomicFile] could not remove " + path + ": " + e.Message);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning("[AtomicFile] could not look for stale temporary files in " + folder + ": " + e.Message);
        }
        if (removed > 0) Log.Info("[AtomicFile] removed " + removed + " temporary files of interrupted writes (" + bytes + " bytes) from " + folder);
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (Exception) { return true; } // cannot tell: treat as running and rely on the age
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch { /* best effort */ }
    }
}
