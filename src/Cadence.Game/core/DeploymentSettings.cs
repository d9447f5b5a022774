using System.Text.Json;
using Cadence.Engine;

namespace Cadence.Game.Core;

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
    /// <summary>Key of the install-attribution service (not a secret: a real app carries it too).</summary>
    public string AttributionKey { get; private set; } = "";
    public bool enableAdmin { get; private set; }
    public bool enableContentTool { get; private set; }
    public bool isEnableLogViewer { get; private set; }
    public bool testNotchDevices { get; private set; }

    // The online service. Empty means "the local server": the program fills them with its address
    // (UseLocalServer), so a deployment points the game at a real project by this file alone.
    public string DatabaseUrl { get; private set; } = "";
    public string IdentityToolkitBase { get; private set; } = "";
    public string SecureTokenBase { get; private set; } = "";
    public string StorageBase { get; private set; } = "";
    public string ApiKey { get; private set; } = "";
    public string ProjectId { get; private set; } = "";
    public string StorageBucket { get; private set; } = "";
    /// <summary>The content delivery host that serves the artists' pictures ("Songs/Artist+Image/..."); empty: none.</summary>
    public string ArtistImageHost { get; private set; } = "";
    /// <summary>
    /// Base address of the social network's profile pictures, followed by the id and
    /// "/picture?type=large" or "normal"; empty with the local server means its sign-in provider's.
    /// </summary>
    public string PictureHost { get; private set; } = "";

    // The content SDK's services: configuration (path "/QLR/Config/"), media mirror ("/QLR/media/")
    // and event service ("/initEvent"). Empty with the local server means its own endpoints.
    public string ContentConfigHost { get; private set; } = "";
    public string ContentMediaBase { get; private set; } = "";
    public string ContentEventUrl { get; private set; } = "";

    /// <summary>True when the file names a remote online service (any of the four addresses).</summary>
    public bool NamesRemoteService =>
        !string.IsNullOrWhiteSpace(DatabaseUrl) || !string.IsNullOrWhiteSpace(IdentityToolkitBase)
        || !string.IsNullOrWhiteSpace(SecureTokenBase) || !string.IsNullOrWhiteSpace(StorageBase);

    /// <summary>The local server's address when the addresses came from it; null otherwise.</summary>
    public string LocalServerUrl { get; private set; }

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
            s.AttributionKey = Text(root, "AttributionKey");
            s.enableAdmin = Flag(root, "enableAdmin");
            s.enableContentTool = Flag(root, "enableContentTool");
            s.isEnableLogViewer = Flag(root, "isEnableLogViewer");
            s.testNotchDevices = Flag(root, "testNotchDevices");
            s.DatabaseUrl = Text(root, "DatabaseUrl").Trim();
            s.IdentityToolkitBase = Text(root, "IdentityToolkitBase").Trim();
            s.SecureTokenBase = Text(root, "SecureTokenBase").Trim();
            s.StorageBase = Text(root, "StorageBase").Trim();
            s.ApiKey = Text(root, "ApiKey").Trim();
            s.ProjectId = Text(root, "ProjectId").Trim();
            s.StorageBucket = Text(root, "StorageBucket").Trim();
            s.ArtistImageHost = Text(root, "ArtistImageHost").Trim();
            s.PictureHost = WithSlash(Text(root, "PictureHost").Trim());
            s.ContentConfigHost = Text(root, "ContentConfigHost").Trim();
            s.ContentMediaBase = Text(root, "ContentMediaBase").Trim();
            s.ContentEventUrl = Text(root, "ContentEventUrl").Trim();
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

    /// <summary>
    /// Points every online address this file leaves empty at a server on <paramref name="baseUrl"/>
    /// ("http://127.0.0.1:PORT"), in the local server's layout, and makes its content mirror the
    /// built-in mirror addresses unless this file replaces them. The key, project and bucket get
    /// local names when empty; the local server takes any.
    /// </summary>
    public void UseLocalServer(string baseUrl)
    {
        if (string.IsNullOrWhiteSpace(baseUrl)) return;
        string b = baseUrl.Trim().TrimEnd('/');
        LocalServerUrl = b;
        if (DatabaseUrl.Length == 0) DatabaseUrl = b;
        if (IdentityToolkitBase.Length == 0) IdentityToolkitBase = b + "/identitytoolkit.googleapis.com/v1";
        if (SecureTokenBase.Length == 0) SecureTokenBase = b + "/securetoken.googleapis.com/v1";
        if (StorageBase.Length == 0) StorageBase = b + "/v0";
        if (ApiKey.Length == 0) ApiKey = "local";
        if (ProjectId.Length == 0) ProjectId = "cadence-local";
        if (StorageBucket.Length == 0) StorageBucket = ProjectId + ".appspot.com";
        if (ContentConfigHost.Length == 0) ContentConfigHost = b + "/QLR/Config/";
        if (ContentMediaBase.Length == 0) ContentMediaBase = b + "/QLR/media/";
        if (ContentEventUrl.Length == 0) ContentEventUrl = b + "/initEvent";
        if (PictureHost.Length == 0) PictureHost = b + "/local-idp/v1/";

        var map = new Dictionary<string, JsonElement>(RemoteDefaults, StringComparer.Ordinal);
        string mirror = b + "/mirror/";
        if (!map.ContainsKey("RootPath")) map["RootPath"] = JsonString(mirror);
        if (!map.ContainsKey("Songs_MIDI_Path")) map["Songs_MIDI_Path"] = JsonString("{\"1\":\"" + mirror + "Songs/MIDI/\"}");
        RemoteDefaults = map;
    }

    private static string WithSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";

    private static JsonElement JsonString(string text)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(text));
        return doc.RootElement.Clone();
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static bool Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && (v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i == 1));
}
