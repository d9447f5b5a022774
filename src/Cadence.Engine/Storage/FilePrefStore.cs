using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cadence.Engine.Storage;

/// <summary>
/// The preference store on disk. Every change is written through at once (atomically), so a
/// killed process never loses a value that a Set already returned for; a batch scope lets a
/// burst of changes cost one write. Each value keeps its type, as the game expects: reading a
/// text key as an integer gives the default. A file that cannot be read is kept aside as ".bad"
/// and the store starts from what could be salvaged instead of failing the start-up.
/// </summary>
/// <remarks>
/// File format: a JSON object of key to typed entry, <c>{"volume":{"t":"f","v":0.5}}</c>, with
/// "t" one of "s" (text), "i" (integer), "f" (number). Numbers that JSON cannot hold (NaN,
/// infinities) are written as invariant-culture text.
/// </remarks>
public sealed class FilePrefStore : IPrefStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private int batchDepth;
    private bool dirty;

    /// <summary>The file this store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>Number of times the file was written (for the bench and tests).</summary>
    public int WriteCount { get; private set; }

    public FilePrefStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The store at "prefs.json" in the data folder.</summary>
    public static FilePrefStore OpenDefault() => new(Path.Combine(AppFolders.DataFolder, FileName));

    public IEnumerable<string> Keys { get { lock (gate) return values.Keys.ToArray(); } }

    public bool HasKey(string key) { lock (gate) return key != null && values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return key != null && values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return key != null && values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return key != null && values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public void SetString(string key, string value) => Put(key, value ?? "");
    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            if (!values.Remove(key)) return;
            dirty = true;
            if (batchDepth == 0) WriteLocked();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            dirty = true;
            if (batchDepth == 0) WriteLocked();
        }
    }

    /// <summary>Writes pending changes: the ones of an open batch, or a write that failed earlier.</summary>
    public void Save()
    {
        lock (gate) if (dirty) WriteLocked();
    }

    /// <summary>
    /// Holds writes back until the matching <see cref="EndBatch"/> (scopes nest); dispose the
    /// result to end the scope. Values set inside a batch are readable at once but reach the
    /// disk only when the outermost scope ends.
    /// </summary>
    public IDisposable BeginBatch()
    {
        lock (gate) batchDepth++;
        return new BatchScope(this);
    }

    public void EndBatch()
    {
        lock (gate)
        {
            if (batchDepth == 0) return;
            if (--batchDepth == 0 && dirty) WriteLocked();
        }
    }

    private void Put(string key, object value)
    {
        if (key == null) return;
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.GetType() == value.GetType() && old.Equals(value)) return;
            values[key] = value;
            dirty = true;
            if (batchDepth == 0) WriteLocked();
        }
    }

    private void WriteLocked()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            dirty = false;
            WriteCount++;
        }
        catch (Exception e)
        {
            // The values stay in memory and marked dirty; the next change or Save tries again.
            Log.Warning("[Prefs] could not write " + FilePath + ": " + e.Message);
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case string s:
                        w.WriteString("t", "s");
                        w.WriteString("v", s);
                        break;
                    case int i:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", i);
                        break;
                    case float f:
                        w.WriteString("t", "f");
                        if (float.IsFinite(f)) w.WriteNumber("v", f);
                        else w.WriteString("v", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            Log.Warning("[Prefs] could not read " + FilePath + ": " + e.Message + "; starting empty");
            AtomicFile.SetAside(FilePath);
            return;
        }

        int skipped = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(member.Value, out object v)) values[member.Name] = v;
                else skipped++;
            }
        }
        catch (Exception e)
        {
            values.Clear();
            string bad = AtomicFile.SetAside(FilePath);
            Log.Warning("[Prefs] unreadable preference file " + FilePath + " (" + e.Message + "); kept as " + (bad ?? "nothing") + ", starting empty");
            return;
        }

        if (skipped > 0)
        {
            // Keep the original for inspection and rewrite the file with what was understood, so
            // the bad entries do not vanish silently on the next write.
            string bad = AtomicFile.SetAside(FilePath);
            Log.Warning("[Prefs] " + skipped + " unreadable entries in " + FilePath + "; original kept as " + (bad ?? "nothing"));
            lock (gate) WriteLocked();
        }
    }

    private static bool TryReadEntry(JsonElement e, out object value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String) return false;
        if (!e.TryGetProperty("v", out var v)) return false;
        switch (t.GetString())
        {
            case "s" when v.ValueKind == JsonValueKind.String:
                value = v.GetString();
                return true;
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = i;
                return true;
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                value = f;
                return true;
            case "f" when v.ValueKind == JsonValueKind.String
                          && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g):
                value = g;
                return true;
            default:
                return false;
        }
    }

    private sealed class BatchScope : IDisposable
    {
        private FilePrefStore store;
        public BatchScope(FilePrefStore store) => this.store = store;
        public void Dispose()
        {
            var s = Interlocked.Exchange(ref store, null);
            s?.EndBatch();
        }
    }
}
