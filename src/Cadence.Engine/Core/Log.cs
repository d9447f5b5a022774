namespace Cadence.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The debug log. Lines go to the console while enabled and always into a small ring buffer, so
/// an in-game viewer can show the recent past even if logging was switched on late.
/// </summary>
public static class Log
{
    private const int Capacity = 512;
    private static readonly LogEntry[] ring = new LogEntry[Capacity];
    private static int next;
    private static int count;
    private static readonly object gate = new();

    /// <summary>When false, lines are kept in the ring buffer but not printed.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Extra listeners (tests, viewers).</summary>
    public static event Action<LogEntry> Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message ?? "");
        lock (gate)
        {
            ring[next] = entry;
            next = (next + 1) % Capacity;
            if (count < Capacity) count++;
        }
        if (Enabled)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Info ? entry.Message : level.ToString().ToLowerInvariant() + ": " + entry.Message);
        }
        Written?.Invoke(entry);
    }

    /// <summary>The buffered lines, oldest first.</summary>
    public static LogEntry[] Recent()
    {
        lock (gate)
        {
            var result = new LogEntry[count];
            int start = (next - count + Capacity) % Capacity;
            for (int i = 0; i < count; i++) result[i] = ring[(start + i) % Capacity];
            return result;
        }
    }

    public static void ClearBuffer()
    {
        lock (gate) { next = 0; count = 0; }
    }
}
