using System.Globalization;
using System.Text;
using System.Text.Json;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// Stand-in of the install-attribution service: each event becomes one JSON object per line of
/// "attribution.log" in the data folder (time, device id, app id, event, values in order). The
/// device id is made once and kept in "attribution_device_id" beside it, so it survives restarts
/// and a developer reset of the preferences, as a real device id would. The service key is never
/// written. The log is only appended to; a torn last line after a crash loses that line alone.
/// </summary>
public sealed class LocalAttributionService : IAttributionService
{
    public const string LogFileName = "attribution.log";
    public const string DeviceIdFileName = "attribution_device_id";

    private string deviceId, deviceIdPath;
    private string appId = "";
    private bool started, debug, failedOnce;

    /// <summary>The clock of the "time" field; tests pin it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public string LogPath => AppPaths.DataFolder == null ? null : Path.Combine(AppPaths.DataFolder, LogFileName);
    public string DeviceIdPath => AppPaths.DataFolder == null ? null : Path.Combine(AppPaths.DataFolder, DeviceIdFileName);

    /// <summary>The id kept in the data folder (read or made on first use); empty while there is no data folder.</summary>
    public string DeviceId
    {
        get
        {
            string path = DeviceIdPath;
            if (path == null) return "";
            if (deviceId == null || deviceIdPath != path)
            {
                deviceIdPath = path;
                deviceId = LoadOrMakeDeviceId(path);
            }
            return deviceId;
        }
    }

    public void Start(string serviceKey, string appId, bool debugLogging)
    {
        this.appId = appId ?? "";
        debug = debugLogging;
        started = true;
        if (string.IsNullOrEmpty(serviceKey)) Log.Warning("[Attribution] started without a service key");
        if (debug) Log.Info("[Attribution] started for " + this.appId + ", device " + DeviceId);
    }

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (!started) Log.Warning("[Attribution] event " + eventName + " before the service started");
        try
        {
            string path = LogPath ?? throw new InvalidOperationException("no data folder");
            string line = FormatLine(eventName, values);
            Directory.CreateDirectory(AppPaths.DataFolder);
            File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
            failedOnce = false;
            if (debug) Log.Info("[Attribution] " + eventName);
        }
        catch (Exception e)
        {
            if (!failedOnce) Log.Warning("[Attribution] cannot write " + LogPath + ": " + e.Message);
            failedOnce = true;
        }
    }

    public string FormatLine(string eventName, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", Now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteString("device_id", DeviceId);
            w.WriteString("app_id", appId);
            w.WriteString("event", eventName);
            w.WriteStartObject("values");
            if (values != null) foreach (var (k, v) in values) w.WriteString(k ?? "", v ?? "");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string LoadOrMakeDeviceId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(kept, "D", out _)) return kept;
                Log.Warning("[Attribution] unreadable device id file; a new id replaces it");
                AtomicFile.SetAside(path);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[Attribution] cannot read " + path + ": " + e.Message);
        }
        string made = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(AppPaths.DataFolder);
            AtomicFile.WriteAllText(path, made);
        }
        catch (Exception e)
        {
            Log.Warning("[Attribution] cannot keep the device id in " + path + ": " + e.Message);
        }
        return made;
    }
}
