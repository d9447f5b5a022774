using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// One location of the online database. Writes are sent silently (the server's echo is not
/// relied on); multi-path updates are one request, so all their targets change or none does.
/// </summary>
public sealed class DatabaseReference : Query
{
    public const int MaxTransactionAttempts = 25;

    internal DatabaseReference(FirebaseDatabase database, string[] keys) : base(database, keys, null) { }

    /// <summary>The last key of the path; null for the root.</summary>
    public string Key => keys.Length == 0 ? null : keys[^1];

    public DatabaseReference Parent => keys.Length == 0 ? null : new DatabaseReference(database, keys[..^1]);

    public DatabaseReference Root => new(database, Array.Empty<string>());

    /// <summary>"/a/b" (the root is "/").</summary>
    public string Path => DatabasePath.Join(keys);

    public DatabaseReference Child(string path)
    {
        var more = DatabasePath.Split(path);
        if (keys.Length + more.Length > DatabasePath.MaxDepth) throw new ArgumentException("A database path may hold at most " + DatabasePath.MaxDepth + " keys");
        return new DatabaseReference(database, keys.Concat(more).ToArray());
    }

    /// <summary>A new child with a time-ordered unique key; nothing is written.</summary>
    public DatabaseReference Push() => new(database, keys.Append(database.PushIds.Next()).ToArray());

    public Task SetValueAsync(object value, CancellationToken cancel = default) => Write(HttpMethod.Put, DatabaseJson.Serialize(value), "Write of", cancel);

    public Task SetRawJsonValueAsync(string json, CancellationToken cancel = default)
    {
        // Checked here so that text which is not JSON fails on the caller's side, not on the server's.
        _ = DatabaseJson.ParseTree(json);
        return Write(HttpMethod.Put, json, "Write of", cancel);
    }

    public Task RemoveValueAsync(CancellationToken cancel = default) => Write(HttpMethod.Delete, null, "Removal of", cancel);

    /// <summary>
    /// Sets every path of <paramref name="update"/> (relative to this location; a leading "/" is
    /// allowed) in one atomic request; a null value removes its path. No path may lie below another.
    /// </summary>
    public Task UpdateChildrenAsync(IDictionary<string, object> update, CancellationToken cancel = default)
    {
        if (update == null) throw new ArgumentException("UpdateChildrenAsync needs an update");
        var body = new JsonObject();
        var paths = new List<string[]>();
        foreach (var (path, value) in update)
        {
            var k = DatabasePath.Split(path);
            if (k.Length == 0) throw new ArgumentException("An update path may not be empty");
            if (keys.Length + k.Length > DatabasePath.MaxDepth) throw new ArgumentException("An update path is deeper than " + DatabasePath.MaxDepth + " keys");
            paths.Add(k);
            body[string.Join("/", k)] = DatabaseJson.FromValue(value) ?? (JsonNode)null;
        }
        for (int i = 0; i < paths.Count; i++)
            for (int j = 0; j < paths.Count; j++)
                if (i != j && IsPrefix(paths[i], paths[j]))
                    throw new ArgumentException("Update path /" + string.Join("/", paths[j]) + " lies below /" + string.Join("/", paths[i]));
        if (paths.Count == 0) return Task.CompletedTask;
        // An explicit null must stay in the body: it is how a multi-path update removes a path.
        return Write(HttpMethod.Patch, body.ToJsonString(), "Update of", cancel);
    }

    private static bool IsPrefix(string[] a, string[] b)
    {
        if (a.Length > b.Length) return false;
        for (int i = 0; i < a.Length; i++) if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }

    private Task Write(HttpMethod method, string json, string what, CancellationToken cancel) => Task.Run(async () =>
    {
        var r = await database.SendAsync(method, keys, new[] { new KeyValuePair<string, string>("print", "silent") }, json, cancel: cancel).ConfigureAwait(false);
        if (!r.IsSuccess) throw FirebaseDatabase.Error(what, keys, r);
    }, cancel);

    /// <summary>
    /// Read-modify-write: <paramref name="update"/> sees the stored value and returns what to
    /// store; when another writer got there first it runs again on the newer value, up to
    /// <see cref="MaxTransactionAttempts"/> times. The step runs on a worker thread, so it must
    /// only compute. An aborted step ends the task with an error coded <see cref="FirebaseException.Aborted"/>.
    /// </summary>
    public Task<DataSnapshot> RunTransaction(Func<MutableData, TransactionResult> update, CancellationToken cancel = default)
    {
        if (update == null) throw new ArgumentException("RunTransaction needs an update step");
        return Task.Run(async () =>
        {
            var etagHeader = new[] { new KeyValuePair<string, string>("X-Firebase-ETag", "true") };
            var r = await database.SendAsync(HttpMethod.Get, keys, null, null, etagHeader, cancel).ConfigureAwait(false);
            if (!r.IsSuccess) throw FirebaseDatabase.Error("Transaction read of", keys, r);
            var tree = DatabaseJson.ParseTree(r.Text);
            string etag = r.Header("ETag");
            for (int attempt = 0; attempt < MaxTransactionAttempts; attempt++)
            {
                if (etag == null) throw new FirebaseException(r.Status, FirebaseException.BadResponse, "The database gave no ETag for " + Path);
                var data = new MutableData(Key, tree);
                var result = update(data);
                if (result == null || !result.IsSuccess)
                    throw new FirebaseException(0, FirebaseException.Aborted, "The transaction on " + Path + " was aborted");
                var written = result.Data?.Tree;
                string body = written?.ToJsonString() ?? "null";
                var put = await database.SendAsync(HttpMethod.Put, keys, null, body,
                    new[] { new KeyValuePair<string, string>("if-match", etag) }, cancel).ConfigureAwait(false);
                if (put.IsSuccess) return new DataSnapshot(this, DatabaseJson.ParseTree(put.Text));
                if (put.Status != 412) throw FirebaseDatabase.Error("Transaction write of", keys, put);
                tree = DatabaseJson.ParseTree(put.Text);
                etag = put.Header("ETag");
                r = put;
            }
            throw new FirebaseException(412, FirebaseException.TooManyRetries,
                "The transaction on " + Path + " met another writer " + MaxTransactionAttempts + " times");
        }, cancel);
    }

    public override string ToString() => Path;
}
