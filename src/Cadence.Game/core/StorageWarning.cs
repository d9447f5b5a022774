using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

/// <summary>
/// Tells the player, once per run, that progress cannot be saved and where: a data folder that is
/// a file, read-only or full leaves every save failing, and those failures only reach the debug
/// log, which is off for players. The line goes to standard error at once; the message popup
/// waits for the first screen after the loading scene (whose popups would vanish with it). Kept
/// across scenes. Write failures may be reported from any thread.
/// </summary>
public sealed class StorageWarning : SingleInstanceBehaviour<StorageWarning>
{
    public const string MessageKey = "CANNOT_SAVE_PROGRESS";

    private static readonly object gate = new();
    private static string problemFolder;
    private static bool reported, shown;
    private float nextTry;

    /// <summary>Where the one-line warning goes (standard error; tests read it).</summary>
    public static Action<string> ErrorLine { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>The folder that could not be written, once reported; none before.</summary>
    public static string ProblemFolder { get { lock (gate) return problemFolder; } }

    /// <summary>Listens to every write of the data folder from now on and checks that the folder can be written now.</summary>
    public static void Install(string dataFolder)
    {
        AtomicFile.WriteFailed -= OnWriteFailed;
        AtomicFile.WriteFailed += OnWriteFailed;
        if (!held.IsAlive())
        {
            var go = new GameObject(nameof(StorageWarning));
            DontDestroyOnLoad(go);
            go.AddComponent<StorageWarning>();
        }
        string reason = Probe(dataFolder);
        if (reason != null) Report(dataFolder, reason);
    }

    /// <summary>Null when a file can be written and replaced in <paramref name="folder"/>, else why not.</summary>
    public static string Probe(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return "no data folder";
        string probe = Path.Combine(folder, ".cadence-write-check");
        try
        {
            if (File.Exists(folder)) return "it is a file, not a folder";
            AtomicFile.WriteAllBytes(probe, "ok"u8);
            File.Delete(probe);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>Records the problem and writes the standard-error line, the first time only.</summary>
    public static void Report(string folder, string reason)
    {
        lock (gate)
        {
            if (reported) return;
            reported = true;
            problemFolder = folder;
        }
        Log.Error("[Storage] progress cannot be saved in " + folder + ": " + reason);
        try { ErrorLine?.Invoke("cadence: progress cannot be saved: cannot write to " + folder + " (" + reason + ")"); }
        catch (Exception e) { Log.Error("[Storage] cannot write the warning: " + e.Message); }
    }

    private static void OnWriteFailed(string path, Exception error)
    {
        // Only the player's data counts: a screenshot to a chosen file is not progress.
        string data = AppPaths.DataFolder;
        if (string.IsNullOrEmpty(data) || !IsInside(path, data)) return;
        Report(data, error.Message);
    }

    private static bool IsInside(string path, string folder)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            return full.StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception) { return false; }
    }

    /// <summary>The text of the popup: the localized sentence and the folder.</summary>
    public static string MessageText(string folder) => LocalizationManager.GetLocalizedValue(MessageKey) + "\n" + folder;

    protected override void Awake() => ClaimOrDestroy(wholeObject: true);

    protected override void Update()
    {
        string folder;
        lock (gate)
        {
            if (!reported || shown) return;
            folder = problemFolder;
        }
        if (SceneManager.ActiveSceneName == InitScene.Name || World.Current.Scenes.IsChanging || MessagePopup.instance.IsAlive()) return;
        // A scene with no place for popups says so in the log; ask again now and then, not every frame.
        if (Time.unscaledTime < nextTry) return;
        nextTry = Time.unscaledTime + 1f;
        if (Util.ShowMessage(MessageText(folder)) == null) return;
        lock (gate) shown = true;
    }

    /// <summary>Forgets what was reported and stops listening (tests).</summary>
    internal static void Reset()
    {
        AtomicFile.WriteFailed -= OnWriteFailed;
        lock (gate)
        {
            problemFolder = null;
            reported = shown = false;
        }
        ErrorLine = line => Console.Error.WriteLine(line);
    }
}
