namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>Placeholders the database replaces when it applies a write.</summary>
public static class ServerValue
{
    /// <summary>The server's time of the write, in milliseconds since 1970.</summary>
    public static object Timestamp => new Dictionary<string, object> { [".sv"] = "timestamp" };

    /// <summary>The stored number plus <paramref name="delta"/> (just <paramref name="delta"/> when no number is stored).</summary>
    public static object Increment(long delta) =>
        new Dictionary<string, object> { [".sv"] = new Dictionary<string, object> { ["increment"] = delta } };
}
