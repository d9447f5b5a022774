using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

public partial class RemoteConfig
{
    /// <summary>
    /// Settings that are secrets: read from the deployment settings or a fetch, kept in memory only.
    /// They are never stored under "rc_", never written to the local configuration file, never
    /// listed by <see cref="GetAllField"/> (so no editor or dump shows them) and never logged.
    /// </summary>
    public static readonly IReadOnlyCollection<string> SecretSettings = new HashSet<string>(StringComparer.Ordinal) { nameof(AdminPassword) };

    /// <summary>Every setting field in declaration order, secrets included.</summary>
    private static readonly FieldInfo[] allSettings = typeof(RemoteConfig)
        .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(f => IsSettingType(f.FieldType))
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    private static readonly Dictionary<string, FieldInfo> settingsByName = allSettings.ToDictionary(f => f.Name, StringComparer.Ordinal);

    private static bool IsSettingType(Type t) => t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(bool);

    public static bool IsSecret(string name) => name != null && SecretSettings.Contains(name);

    /// <summary>The setting field of that name, or none.</summary>
    public static FieldInfo FindSetting(string name) => name != null && settingsByName.TryGetValue(name, out var f) ? f : null;

    /// <summary>
    /// Every setting for the developer panel's editor and for dumps: "enableRemoteSync" first, the
    /// others in declaration order. Secret settings are left out.
    /// </summary>
    public static List<FieldInfo> GetAllField()
    {
        var list = new List<FieldInfo>(allSettings.Length);
        var sync = settingsByName[nameof(enableRemoteSync)];
        list.Add(sync);
        foreach (var f in allSettings)
            if (!ReferenceEquals(f, sync) && !IsSecret(f.Name)) list.Add(f);
        return list;
    }

    /// <summary>A setting by name (numbered families such as "Diamond_" + achievement type). An unknown name throws.</summary>
    public T GetValueByKey<T>(string key)
    {
        var f = FindSetting(key) ?? throw new ArgumentException("no remote setting named '" + key + "'", nameof(key));
        object v = f.GetValue(this);
        if (v is T t) return t;
        return (T)Convert.ChangeType(v, typeof(T), CultureInfo.InvariantCulture);
    }

    public object GetValueByKey(string key) =>
        (FindSetting(key) ?? throw new ArgumentException("no remote setting named '" + key + "'", nameof(key))).GetValue(this);

    /// <summary>A setting's value as text in the invariant culture.</summary>
    public string ValueText(FieldInfo f) => f.GetValue(this) switch
    {
        null => "",
        float x => x.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        var x => x.ToString(),
    };

    /// <summary>Developer dump of every listed setting, long values cut to 300 characters.</summary>
    public string ExportToString()
    {
        var sb = new StringBuilder();
        foreach (var f in GetAllField())
        {
            string v = ValueText(f);
            if (v.Length > 300) v = v.Substring(0, 300) + "...";
            sb.Append(f.Name).Append(": <color='#FF0000'>").Append(v).Append("</color>").Append('\n');
        }
        return sb.ToString();
    }

    // --- arrays in settings ---------------------------------------------------------------------

    public static int[] GetIntArray(string value, char separator, int[] def)
    {
        try
        {
            return (value ?? throw new FormatException("no value")).Split(separator)
                .Select(p => int.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (Exception e)
        {
            Log.Info("ex: " + e.Message);
            return def;
        }
    }

    public static float[] GetFloatArray(string value, char separator, float[] def)
    {
        try
        {
            return (value ?? throw new FormatException("no value")).Split(separator)
                .Select(p =>
                {
                    float f = float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture);
                    return float.IsFinite(f) ? f : throw new FormatException("'" + p + "' is not a finite number");
                }).ToArray();
        }
        catch (Exception e)
        {
            Log.Info("ex: " + e.Message);
            return def;
        }
    }

    /// <summary>The values of a JSON object, in document order, as texts; empty when the text is no JSON object.</summary>
    public static string[] GetStringArray(string value)
    {
        try
        {
            using var doc = JsonDocument.Parse(value ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            return doc.RootElement.EnumerateObject().Select(p => JsonText(p.Value)).ToArray();
        }
        catch (Exception e)
        {
            Log.Info("ex: " + e.Message);
            return Array.Empty<string>();
        }
    }

    /// <summary>The ball given on the first run, within 0..<paramref name="ballCount"/>-1; a remote value outside that range gives ball 0.</summary>
    public int GetDefaultBallID(int ballCount) => IndexGuard.InRange(Default_BallID, ballCount, "Default_BallID");

    // --- stored copies ----------------------------------------------------------------------------

    /// <summary>Every setting := its stored copy, the current value being the default. Secrets are never read from the store.</summary>
    public void LoadFromPrefs()
    {
        foreach (var f in allSettings)
        {
            string key = prefix + f.Name;
            if (IsSecret(f.Name))
            {
                if (PlayerPrefs.HasKey(key))
                {
                    PlayerPrefs.DeleteKey(key);
                    Log.Info("[RemoteConfig] removed a stored copy of a protected setting");
                }
                continue;
            }
            if (f.FieldType == typeof(string)) f.SetValue(this, PlayerPrefs.GetString(key, (string)f.GetValue(this)));
            else if (f.FieldType == typeof(float)) f.SetValue(this, PlayerPrefs.GetFloat(key, (float)f.GetValue(this)));
            else if (f.FieldType == typeof(int)) f.SetValue(this, PlayerPrefs.GetInt(key, (int)f.GetValue(this)));
            else f.SetValue(this, PlayerPrefs.GetInt(key, (bool)f.GetValue(this) ? 1 : 0) == 1);
        }
    }

    /// <summary>Stores every setting except the secrets under "rc_" + name, then saves the store.</summary>
    public void SaveToPrefs()
    {
        foreach (var f in allSettings)
        {
            if (IsSecret(f.Name)) continue;
            string key = prefix + f.Name;
            switch (f.GetValue(this))
            {
                case string s: PlayerPrefs.SetString(key, s); break;
                case float x: PlayerPrefs.SetFloat(key, x); break;
                case int i: PlayerPrefs.SetInt(key, i); break;
                case bool b: PlayerPrefs.SetInt(key, b ? 1 : 0); break;
                case null: PlayerPrefs.SetString(key, ""); break;
            }
        }
        PlayerPrefs.Save();
    }

    // --- the developer's local configuration file --------------------------------------------------

    public const string LocalConfigName = "LocalConfig";

    /// <summary>The data folder + "/LocalConfig.json".</summary>
    public static string LocalConfigPath => Path.Combine(AppPaths.DataFolder ?? "", LocalConfigName + ".json");

    /// <summary>
    /// Overwrites the settings named by the members of the local configuration file; other settings
    /// keep their values. An unreadable file is logged and set aside.
    /// </summary>
    public void LoadLocalConfig(string path = null)
    {
        path ??= LocalConfigPath;
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            ApplyJsonObject(doc.RootElement, "[LocalConfig] ");
            Log.Info("[LocalConfig] applied " + path);
        }
        catch (Exception e)
        {
            Log.Warning("[LocalConfig] cannot read " + path + ": " + e.Message + "; it was set aside");
            AtomicFile.SetAside(path);
        }
    }

    /// <summary>The local configuration file's text: every listed setting (no secrets), indented JSON.</summary>
    public string ToLocalConfigJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var f in GetAllField())
            {
                switch (f.GetValue(this))
                {
                    case string s: w.WriteString(f.Name, s); break;
                    case float x: w.WriteNumber(f.Name, x); break;
                    case int i: w.WriteNumber(f.Name, i); break;
                    case bool b: w.WriteBoolean(f.Name, b); break;
                    default: w.WriteString(f.Name, ""); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the local configuration file (the developer panel's save); a failure is logged.</summary>
    public void SaveLocalConfig(string path = null)
    {
        path ??= LocalConfigPath;
        try
        {
            AtomicFile.WriteAllText(path, ToLocalConfigJson());
            Log.Info("[SaveRawData] save " + path + " done!");
        }
        catch (Exception e)
        {
            Log.Warning("[SaveRawData] cannot write " + path + ": " + e.Message);
        }
    }

    private void ApplyDeploymentDefaults()
    {
        var deployment = DeploymentSettings.Current;
        AdminPassword = deployment.AdminPassword ?? "";
        foreach (var (name, value) in deployment.RemoteDefaults)
        {
            var f = FindSetting(name);
            if (f == null) { Log.Warning("[DeploymentSettings] no remote setting named " + name); continue; }
            if (IsSecret(name)) continue;
            if (!TrySetFromJson(f, value, out string error)) Log.Warning("[DeploymentSettings] " + name + ": " + error);
        }
    }

    private void ApplyJsonObject(JsonElement obj, string logPrefix)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var f = FindSetting(p.Name);
            if (f == null) continue;
            if (IsSecret(p.Name)) { Log.Info(logPrefix + "ignored the protected setting " + p.Name); continue; }
            if (!TrySetFromJson(f, p.Value, out string error)) Log.Warning(logPrefix + p.Name + ": " + error);
        }
    }

    /// <summary>Sets a setting from a JSON value written by a person or a JSON writer: texts, numbers, true/false or 1/0.</summary>
    private bool TrySetFromJson(FieldInfo f, JsonElement v, out string error)
    {
        error = null;
        string text = JsonText(v);
        if (f.FieldType == typeof(string))
        {
            f.SetValue(this, text);
            return true;
        }
        if (f.FieldType == typeof(bool))
        {
            if (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) { f.SetValue(this, v.ValueKind == JsonValueKind.True); return true; }
            if (InvariantText.TryParseInt(text, out int i)) { f.SetValue(this, i == 1); return true; }
        }
        else if (f.FieldType == typeof(int))
        {
            if (InvariantText.TryParseInt(text, out int i)) { f.SetValue(this, i); return true; }
        }
        else if (f.FieldType == typeof(float))
        {
            if (InvariantText.TryParseFloat(text, out float x)) { f.SetValue(this, x); return true; }
        }
        error = "value does not fit a " + f.FieldType.Name + " setting";
        return false;
    }

    /// <summary>The text form of a JSON value: a string's content, a number as written, "true"/"false", other values as JSON.</summary>
    private static string JsonText(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "",
        _ => v.GetRawText(),
    };
}
