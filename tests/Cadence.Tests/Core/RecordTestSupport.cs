/*
 * Gives a test its own data folder and log record. The constructor redirects the static storage
 * settings and subscribes to the log, and Dispose undoes the folder, writer and subscription, so
 * hold it in a using for the whole test.
 */
using Cadence.Engine;
using Cadence.Game;

namespace Cadence.Tests.Core;

/// <summary>Points the data folder at a fresh temporary folder and collects log lines for one test.</summary>
public sealed class TempDataFolder : IDisposable
{
    public string Folder { get; }
    public List<LogEntry> Lines { get; } = new();

    public TempDataFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "cadence-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        StorageUtils.DataFolder = Folder;
        AppPaths.CacheFolder = null;
        StorageUtils.WriteBytes = StorageUtils.DefaultWriteBytes;
        Log.Written += OnLog;
    }

    private void OnLog(LogEntry e)
    {
        // The lock keeps concurrent log calls from corrupting the list.
        lock (Lines) Lines.Add(e);
    }

    public bool Logged(string prefix) => Lines.Any(l => l.Message.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Written -= OnLog;
        StorageUtils.DataFolder = null;
        StorageUtils.WriteBytes = StorageUtils.DefaultWriteBytes;
        // A folder that can't be deleted must not fail the test.
        try { Directory.Delete(Folder, true); } catch { }
    }
}
