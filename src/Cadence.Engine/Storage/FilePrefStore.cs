using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cadence.Engine.Storage;

/// <summary>
/// The preference store on disk. The file is always replaced whole (atomically), so a crash
/// leaves either the old set of values or the new one. Two ways of writing:
/// <list type="bullet">
/// <item>write-through (the default): every change is on disk when its Set returns;</item>
/// <item>deferred (the game's store): a change only marks the store dirty, and the frame's end
/// hands one copy of all values to a worker that writes it, so a burst of changes costs one
/// write and no frame waits for the disk. Pause and quit write at once (<see cref="Flush"/>), so a
/// killed process loses at most the current frame's changes.</item>
/// </list>
/// A batch scope holds writes back until it ends. Each value keeps its type, as the game expects:
/// reading a text key as an integer gives the default. A file that cannot be read is kept aside
/// as ".bad" and the store starts from what could be salvaged instead of failing the start-up.
/// A key can be given a file of its own (<see cref="KeepInOwnFile"/>), so a large value does not
/// make every settings write as large.
/// </summary>
/// <remarks>
/// File format: a JSON object of key to typed entry, <c>{"volume":{"t":"f","v":0.5}}</c>, with
/// "t" one of "s" (text), "i" (integer), "f" (number). Numbers that JSON cannot hold (NaN,
/// infinities) are written as invariant-culture text. A key kept in its own file is stored there
/// as its bare UTF-8 text.
/// </remarks>
public sealed class FilePrefStore : IPrefStore
{
    public const string FileName = "prefs.json";

    /// <summary>After a failed deferred write, the frame's end tries again no sooner than this.</summary>
    private const long RetryAfterFailureMs = 1000;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> ownFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> dirtyOwnFiles = new(StringComparer.Ordinal);
    private readonly object gate = new();
    // Held for each write to disk, so writes land in the order their copies were taken.
    private readonly object diskGate = new();
    private int batchDepth;
    private bool dirty;
    private PendingWrite queued;
    private bool workerQueued;
    private long lastFailureTick = long.MinValue;
    private string lastFailureMessage;
    private int writeCount;

    /// <summary>The file this store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>True when changes are written at the frame's end on a worker rather than at once.</summary>
    public bool DeferWrites { get; }

    /// <summary>Number of times the preference file was written (for the bench and tests).</summary>
    public int WriteCount => Volatile.Read(ref writeCount);

    public FilePrefStore(string path) : this(path, false) { }

    public FilePrefStore(string path, bool deferWrites)
    {
        FilePath = Path.GetFullPath(path);
        DeferWrites = deferWrites;
        Load();
    }

    /// <summary>The game's store: "prefs.json" in the data folder, written at the frame's end.</summary>
    public static FilePrefStore OpenDefault() => new(Path.Combine(AppFolders.DataFolder, FileName), deferWrites: true);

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

    /// <summary>
    /// Keeps the text value of <paramref name="key"/> in <paramref name="fileName"/> beside the
    /// preference file instead of inside it. A value already in the preference file moves over.
    /// </summary>
    public void KeepInOwnFile(string key, string fileName)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(fileName) || Path.GetFileName(fileName) != fileName)
            throw new ArgumentException("a key and a bare file name are needed");
        string path = Path.Combine(Path.GetDirectoryName(FilePath) ?? "", fileName);
        bool write = false, held = false;
        lock (gate)
        {
            ownFiles[key] = path;
            if (values.TryGetValue(key, out var inPrefs))
            {
                held = true;
                // Written by an older version inside the preference file: move it out.
                if (inPrefs is string)
                {
                    dirtyOwnFiles.Add(key);
                    dirty = true;
                    write = TakeCopyIfWritingThroughLocked();
                }
            }
        }
        if (write) WritePending();
        if (held) return;
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Log.Warning("[Prefs] could not read " + path + ": " + e.Message + "; the key starts empty");
            AtomicFile.SetAside(path);
            return;
        }
        lock (gate) values.TryAdd(key, text);
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        bool write;
        lock (gate)
        {
            if (!values.Remove(key, out var old)) return;
            MarkChangedLocked(key, old, null);
            write = TakeCopyIfWritingThroughLocked();
        }
        if (write) WritePending();
    }

    public void DeleteAll()
    {
        bool write;
        lock (gate)
        {
            values.Clear();
            dirty = true;
            foreach (var key in ownFiles.Keys) dirtyOwnFiles.Add(key);
            write = TakeCopyIfWritingThroughLocked();
        }
        if (write) WritePending();
    }

    /// <summary>
    /// Writes pending changes (those of an open batch too, or a write that failed earlier). A
    /// write-through store writes them before returning; a deferred store hands them to its
    /// worker at once.
    /// </summary>
    public void Save()
    {
        if (!DeferWrites) { Flush(); return; }
        lock (gate) if (IsDirtyLocked) QueueLocked();
    }

    /// <summary>Writes everything not yet on disk before returning (pause, quit).</summary>
    public void Flush()
    {
        lock (gate) if (IsDirtyLocked) TakeCopyLocked();
        WritePending();
    }

    /// <summary>The frame's end: a deferred store with changes hands one copy of them to its worker.</summary>
    public void EndOfFrame()
    {
        if (!DeferWrites) return;
        lock (gate)
        {
            if (!IsDirtyLocked || batchDepth > 0) return;
            if (lastFailureTick != long.MinValue && Environment.TickCount64 - lastFailureTick < RetryAfterFailureMs) return;
            QueueLocked();
        }
    }

    /// <summary>Waits until the worker has written every copy handed to it (tests, the bench).</summary>
    public void WaitForWrites() => WritePending();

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
        bool write;
        lock (gate)
        {
            if (batchDepth == 0) return;
            --batchDepth;
            write = IsDirtyLocked && TakeCopyIfWritingThroughLocked();
        }
        if (write) WritePending();
    }

    private bool IsDirtyLocked => dirty || dirtyOwnFiles.Count > 0;

    private void Put(string key, object value)
    {
        if (key == null) return;
        bool write;
        lock (gate)
        {
            values.TryGetValue(key, out var old);
            if (old != null && old.GetType() == value.GetType() && old.Equals(value)) return;
            values[key] = value;
            MarkChangedLocked(key, old, value);
            write = TakeCopyIfWritingThroughLocked();
        }
        if (write) WritePending();
    }

    private void MarkChangedLocked(string key, object old, object now)
    {
        if (!ownFiles.ContainsKey(key)) { dirty = true; return; }
        dirtyOwnFiles.Add(key);
        // Only a text value lives in the key's own file; any other one sits in the preference file.
        if ((old != null && old is not string) || (now != null && now is not string)) dirty = true;
    }

    /// <summary>
    /// A write-through store outside a batch takes its copy now; the caller writes it once the
    /// gate is released (a write takes the disk gate, which is never taken under this one).
    /// </summary>
    private bool TakeCopyIfWritingThroughLocked()
    {
        if (DeferWrites || batchDepth > 0) return false;
        TakeCopyLocked();
        return true;
    }

    private void QueueLocked()
    {
        TakeCopyLocked();
        if (workerQueued) return;
        workerQueued = true;
        ThreadPool.UnsafeQueueUserWorkItem(static s => ((FilePrefStore)s).WritePending(), this);
    }

    /// <summary>Adds the current values to the copy waiting for the disk (newest wins) and clears the dirty marks.</summary>
    private void TakeCopyLocked()
    {
        var copy = queued ?? new PendingWrite();
        if (dirty) copy.Prefs = Serialize();
        foreach (var key in dirtyOwnFiles)
            copy.OwnFiles[ownFiles[key]] = values.TryGetValue(key, out var v) && v is string s ? s : null;
        dirty = false;
        dirtyOwnFiles.Clear();
        queued = copy;
    }

    private void WritePending()
    {
        lock (diskGate)
        {
            PendingWrite copy;
            lock (gate)
            {
                copy = queued;
                queued = null;
                workerQueued = false;
            }
            if (copy != null) Write(copy);
        }
    }

    private void Write(PendingWrite copy)
    {
        List<string> failedFiles = null;
        bool prefsFailed = false;
        string message = null;
        foreach (var (path, text) in copy.OwnFiles)
        {
            try
            {
                if (text != null) AtomicFile.WriteAllText(path, text);
                else if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e)
            {
                (failedFiles ??= new()).Add(path);
                message = "could not write " + path + ": " + e.Message;
            }
        }
        if (copy.Prefs != null)
        {
            try
            {
                AtomicFile.WriteAllBytes(FilePath, copy.Prefs);
                Interlocked.Increment(ref writeCount);
            }
            catch (Exception e)
            {
                prefsFailed = true;
                message = "could not write " + FilePath + ": " + e.Message;
            }
        }

        lock (gate)
        {
            if (message == null)
            {
                lastFailureTick = long.MinValue;
                lastFailureMessage = null;
                return;
            }
            // The values stay in memory and marked dirty; a later frame, Save or Flush tries again.
            if (prefsFailed) dirty = true;
            if (failedFiles != null)
                foreach (var (key, path) in ownFiles)
                    if (failedFiles.Contains(path)) dirtyOwnFiles.Add(key);
            lastFailureTick = Environment.TickCount64;
            if (message == lastFailureMessage) return;
            lastFailureMessage = message;
        }
        Log.Warning("[Prefs] " + message);
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is string && ownFiles.ContainsKey(key)) continue;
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
            lock (gate)
            {
                dirty = true;
                TakeCopyLocked();
            }
            WritePending();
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

    private sealed class PendingWrite
    {
        public byte[] Prefs;
        /// <summary>Own files by path: the text to write, or null to delete the file.</summary>
        public readonly Dictionary<string, string> OwnFiles = new(StringComparer.Ordinal);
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
