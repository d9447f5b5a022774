namespace Cadence.Engine;

/// <summary>
/// The system clipboard as far as the game needs it: putting a text on it. The windowed backend
/// sets <see cref="Set"/> to its own clipboard call; headless runs keep the default, which only
/// writes a short log line, so nothing outside the process is touched by tests.
/// </summary>
public static class Clipboard
{
    private static readonly Action<string> LogOnly = text => Log.Info("[Clipboard] " + Describe(text));

    /// <summary>Puts a text on the clipboard. Null puts the logging default back.</summary>
    public static Action<string> Set
    {
        get => set;
        set => set = value ?? LogOnly;
    }

    private static Action<string> set = LogOnly;

    /// <summary>Copies a text; a failing backend is logged, never thrown to the caller.</summary>
    public static bool Copy(string text)
    {
        try
        {
            set(text ?? "");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[Clipboard] copy failed: " + e.Message);
            return false;
        }
    }

    // The text itself may be long or personal; the log only says how much was copied.
    private static string Describe(string text) => "copied " + (text?.Length ?? 0) + " characters";
}
