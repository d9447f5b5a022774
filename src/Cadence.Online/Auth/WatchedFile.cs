using System.Text.Json;

namespace Cadence.Online.Auth;

/// <summary>
/// A small JSON file of the data folder that an operator edits by hand while the server runs: read
/// again whenever it changes; a missing file gives the empty value, a broken one is logged and gives
/// the empty value until it is fixed.
/// </summary>
internal sealed class WatchedFile<T> where T : class
{
    readonly string _path;
    readonly Func<JsonElement, T> _read;
    readonly T _empty;
    readonly Action<string> _log;
    readonly object _gate = new();
    DateTime _stamp = DateTime.MinValue;
    long _length = -1;
    T _value;

    public WatchedFile(string path, Func<JsonElement, T> read, T empty, Action<string> log)
    {
        _path = path; _read = read; _empty = empty; _log = log; _value = empty;
    }

    public T Value
    {
        get
        {
            lock (_gate)
            {
                var info = new FileInfo(_path);
                if (!info.Exists) { _stamp = DateTime.MinValue; _length = -1; return _value = _empty; }
                if (info.LastWriteTimeUtc == _stamp && info.Length == _length) return _value;
                _stamp = info.LastWriteTimeUtc; _length = info.Length;
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(_path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                    _value = _read(doc.RootElement);
                }
                catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or InvalidOperationException)
                {
                    _log($"[{Path.GetFileName(_path)}] cannot be read, using none: {ex.Message}");
                    _value = _empty;
                }
                return _value;
            }
        }
    }
}

/// <summary>Server-side lists: the administrators' uids and the local provider's friendships.</summary>
internal static class DataFolderLists
{
    public const string AdminsFile = "admins.json";
    public const string FriendsFile = "friends.json";

    /// <summary>admins.json: a JSON array of account uids.</summary>
    public static HashSet<string> ReadAdmins(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException("expected a list of uids");
        return e.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>friends.json: {"fbId": ["fbId", ...]}; a friendship counts both ways.</summary>
    public static Dictionary<string, HashSet<string>> ReadFriends(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("expected an object of lists");
        var d = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        void Link(string a, string b)
        {
            if (a == b) return;
            if (!d.TryGetValue(a, out var s)) d[a] = s = new HashSet<string>(StringComparer.Ordinal);
            s.Add(b);
        }
        foreach (var p in e.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Array) continue;
            foreach (var f in p.Value.EnumerateArray())
                if (f.ValueKind == JsonValueKind.String) { Link(p.Name, f.GetString()); Link(f.GetString(), p.Name); }
        }
        return d;
    }
}
