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
    /// <summary>What was read, and the file's time and length then: a request that finds the file unchanged takes no lock.</summary>
    sealed record Seen(DateTime Stamp, long Length, T Value);
    volatile Seen _seen;

    public WatchedFile(string path, Func<JsonElement, T> read, T empty, Action<string> log)
    {
        _path = path; _read = read; _empty = empty; _log = log;
        _seen = new Seen(DateTime.MinValue, -1, empty);
    }

    public T Value
    {
        get
        {
            var info = new FileInfo(_path);
            if (!info.Exists)
            {
                if (_seen.Length != -1) _seen = new Seen(DateTime.MinValue, -1, _empty);
                return _empty;
            }
            var seen = _seen;
            if (info.LastWriteTimeUtc == seen.Stamp && info.Length == seen.Length) return seen.Value;
            lock (_gate)
            {
                seen = _seen;
                if (info.LastWriteTimeUtc == seen.Stamp && info.Length == seen.Length) return seen.Value;
                T value;
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(_path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                    value = _read(doc.RootElement);
                }
                catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or InvalidOperationException)
                {
                    _log($"[{Path.GetFileName(_path)}] cannot be read, using none: {ex.Message}");
                    value = _empty;
                }
                _seen = new Seen(info.LastWriteTimeUtc, info.Length, value);
                return value;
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
