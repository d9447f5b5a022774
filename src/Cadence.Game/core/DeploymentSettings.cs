using System.Text.Json;
using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// Values that belong to a deployment rather than to the code: the developer panel's password, the
/// content SDK's access key, the developer switches of the start-up scene and optional replacements
/// of built-in remote defaults (mirror addresses, links). They are read once from "deployment.json"
/// in the assets folder, so a deployment changes them without a rebuild and no secret sits in code.
/// A missing or unreadable file gives empty secrets and the built-in values.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "deployment.json";

    private static DeploymentSettings current;

    // The secrets are not public, so no reflection or JSON dump of the settings carries them.
    internal string AdminPassword { get; private set; } = "";
    internal string QLMKey { get; private set; } = "";
    public bool enableAdmin { get; private set; }
    public bool enableContentTool { get; private set; }
    public bool isEnableLogViewer { get; private set; }
    public bool testNotchDevices { get; private set; }

    /// <summary>Replacements of built-in remote defaults by setting name, as raw JSON values.</summary>
    public IReadOnlyDictionary<string, JsonElement> RemoteDefaults { get; private set; } = new Dictionary<string, JsonElement>();

    /// <summary>The settings of this run, read on first use.</summary>
    public static DeploymentSettings Current
    {
        get => current ??= Load(Path.Combine(AppPaths.AssetsFolder ?? "", FileName));
        set => current = value;
    }

    /// <summary>Forgets the cached settings so the next read loads the file again (tests, a changed assets folder).</summary>
    public static void Reload() => current = null;

    public static DeploymentSettings Load(string path)
    {
        var s = new DeploymentSettings();
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning("[DeploymentSettings] " + path + " is missing: developer password and content key are empty");
                return s;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("[DeploymentSettings] " + path + " is not a JSON object: using empty values");
                return s;
            }
            var root = doc.RootElement;
            s.AdminPassword = Text(root, "AdminPassword");
            s.QLMKey = Text(root, "QLMKey");
            s.enableAdmin = Flag(root, "enableAdmin");
            s.enableContentTool = Flag(root, "enableContentTool");
            s.isEnableLogViewer = Flag(root, "isEnableLogViewer");
            s.testNotchDevices = Flag(root, "testNotchDevices");
            if (root.TryGetProperty("RemoteDefaults", out var defaults) && defaults.ValueKind == JsonValueKind.Object)
            {
                var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                foreach (var p in defaults.EnumerateObject()) map[p.Name] = p.Value.Clone();
                s.RemoteDefaults = map;
            }
        }
        catch (Exception e)
        {
            Log.Warning("[DeploymentSettings] cannot read " + path + ": " + e.Message + "; using empty values");
            return new DeploymentSettings();
        }
        return s;
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static bool Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && (v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i == 1));
}
