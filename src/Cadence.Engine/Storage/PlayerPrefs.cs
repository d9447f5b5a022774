namespace Cadence.Engine.Storage;

/// <summary>The persistent key-value preference store: text, integer and number values by key.</summary>
public interface IPrefStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes anything not yet on disk, or hands it to the store's writer at once. Stores that write through may do nothing here.</summary>
    void Save();
    /// <summary>Everything not yet on disk is there when this returns (pause, quit).</summary>
    void Flush() => Save();
    /// <summary>Called once at the end of every frame: a store that coalesces writes starts its write here.</summary>
    void EndOfFrame() { }
    IEnumerable<string> Keys { get; }
}

/// <summary>A store that keeps values in memory only (tests, and the default before start-up picks a file).</summary>
public sealed class MemoryPrefStore : IPrefStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => key != null && values.ContainsKey(key);
    public string GetString(string key, string d = "") => key != null && values.TryGetValue(key, out var v) && v is string s ? s : d;
    public int GetInt(string key, int d = 0) => key != null && values.TryGetValue(key, out var v) && v is int i ? i : d;
    public float GetFloat(string key, float d = 0f) => key != null && values.TryGetValue(key, out var v) && v is float f ? f : d;
    public void SetString(string key, string value) { if (key != null) values[key] = value ?? ""; }
    public void SetInt(string key, int value) { if (key != null) values[key] = value; }
    public void SetFloat(string key, float value) { if (key != null) values[key] = value; }
    public void DeleteKey(string key) { if (key != null) values.Remove(key); }
    public void DeleteAll() => values.Clear();
    public void Save() { }
    public IEnumerable<string> Keys => values.Keys.ToArray();
}

/// <summary>Static access to the preference store in the names the game code uses.</summary>
public static class PlayerPrefs
{
    /// <summary>The store in use; start-up points it at the file store in the data folder.</summary>
    public static IPrefStore Store { get; set; } = new MemoryPrefStore();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    public static void Flush() => Store.Flush();
    public static void EndOfFrame() => Store.EndOfFrame();
}
