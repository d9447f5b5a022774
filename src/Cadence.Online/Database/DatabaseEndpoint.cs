/*
 * Serves database reads and writes over HTTP. Handle wraps Run and turns refusals thrown anywhere
 * below into error replies, so the helpers can reject a request by throwing. Run parses the path,
 * resolves the caller and goes on to Get or Write. Get checks the read rule, then reads the tree
 * directly or through RunQuery. Write turns the body into targets, settles beforehand what a
 * target alone can decide, and commits through the store, which is given Authorize to judge the
 * old and new trees. No request state is kept in the fields.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using Cadence.Online.Auth;
using Cadence.Online.Hosting;
using Microsoft.AspNetCore.Http;

namespace Cadence.Online.Database;

/// <summary>
/// The database's REST face: <c>/&lt;path&gt;.json</c> with GET, PUT, POST, PATCH and DELETE, ordered
/// queries, shallow reads, conditional writes and the rules on every request.
/// </summary>
internal sealed class DatabaseEndpoint
{
    readonly ServerContext _s;
    /// <summary>Bodies up to this size are read and parsed before the rules are asked, at no cost worth saving.</summary>
    const int SmallBody = 64 * 1024;
    /// <summary>
    /// Applies twice: to the body's length in bytes as a quick filter, then to each string's length
    /// in characters. A string of that many characters can't come from a shorter body.
    /// </summary>
    const int LargeString = 16 * 1024;
    public DatabaseEndpoint(ServerContext s) { _s = s; }

    static Task Error(HttpContext ctx, int status, string message)
        => Http.SendJson(ctx, status, new Dictionary<string, string> { ["error"] = message });

    public async Task Handle(HttpContext ctx)
    {
        try { await Run(ctx); }
        catch (DatabaseException ex) { await Error(ctx, ex.Status, ex.Message); }
        catch (Http.BodyTooLarge) { await Error(ctx, 400, "Data to write exceeds the maximum size that can be modified with a single request."); }
        catch (Http.ClientGone) { await Http.Unreadable(ctx, _s.Log, "database"); }
    }

    /// <summary>
    /// Splits before unescaping, so %2F ends up as a slash inside a key and is refused instead of
    /// starting a new segment. Empty segments are dropped: /a//b gives a and b, and / gives an
    /// empty array, the root.
    /// </summary>
    static string[] ParsePath(string raw)
    {
        var segments = new List<string>();
        foreach (var part in raw.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string key;
            try { key = Uri.UnescapeDataString(part); } catch (UriFormatException) { throw new DatabaseException(400, "Invalid path: bad percent-encoding."); }
            if (!DataParser.IsValidKey(key)) throw new DatabaseException(400, $"Invalid path: \"{key}\". Keys can't be empty or contain . $ # [ ] / or control characters.");
            segments.Add(key);
        }
        if (segments.Count > DataParser.MaxDepth) throw new DatabaseException(400, "Invalid path: deeper than 32 levels.");
        return segments.ToArray();
    }

    async Task Run(HttpContext ctx)
    {
        var raw = Http.RawPath(ctx);
        if (!raw.EndsWith(".json", StringComparison.Ordinal)) { await Error(ctx, 404, "Not Found"); return; }
        // Cuts the five characters of .json; /.json leaves the root.
        var path = ParsePath(raw[..^5]);

        var method = ctx.Request.Method;
        if (method == "POST" && ctx.Request.Headers.TryGetValue("X-HTTP-Method-Override", out var over))
            method = over.ToString().ToUpperInvariant();

        Dictionary<string, object> auth = null;
        // Both failures stop here, before a method is looked at, so a bad token isn't treated as
        // an anonymous caller.
        switch (_s.Auth.Resolve(Http.Query(ctx, "auth"), out auth))
        {
            case AuthService.Outcome.Invalid: await Error(ctx, 401, "Could not parse auth token."); return;
            case AuthService.Outcome.Expired: await Error(ctx, 401, "Auth token is expired"); return;
        }

        switch (method)
        {
            case "GET": await Get(ctx, path, auth); return;
            case "PUT": case "POST": case "PATCH": case "DELETE":
                // Asked before the body is read, so a throttled write costs little.
                if (!_s.Limits.AllowWrite(ctx, auth)) { await RateLimits.TooMany(ctx); return; }
                await Write(ctx, method, path, auth); return;
            default: await Error(ctx, 405, "Method not allowed"); return;
        }
    }

    bool Pretty(HttpContext ctx) => Http.Query(ctx, "print") == "pretty";
    static bool Silent(HttpContext ctx) => Http.Query(ctx, "print") == "silent";

    /// <summary>
    /// Goes through the body parser, so the text is JSON: "5" in quotes is a string and a bare 5 a
    /// number. A null constraint is told from an absent one by hasStart and hasEnd. The catch also
    /// replaces the message thrown inside the try.
    /// </summary>
    static Node ParseConstraint(string text, string name)
    {
        try { return DataParser.Parse(Http.Utf8(text), 0) is var n && n is LeafNode or null ? n : throw new DatabaseException(400, $"{name} must be a JSON primitive"); }
        catch (DatabaseException) { throw new DatabaseException(400, $"Constraint index field must be a JSON primitive: {name}"); }
    }

    /// <summary>
    /// Null means no limit was given. NumberStyles.None takes digits alone, so -1, +5 and 1.0 are
    /// refused.
    /// </summary>
    static int? ParseLimit(string text, string name)
    {
        if (text == null) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) throw new DatabaseException(400, $"{name} must be a positive integer");
        return n;
    }

    async Task Get(HttpContext ctx, string[] path, Dictionary<string, object> auth)
    {
        var q = ctx.Request.Query;
        string orderBy = Http.Query(ctx, "orderBy");
        bool hasStart = q.ContainsKey("startAt"), hasEnd = q.ContainsKey("endAt"), hasEqual = q.ContainsKey("equalTo");
        bool hasFirst = q.ContainsKey("limitToFirst"), hasLast = q.ContainsKey("limitToLast");
        bool querying = hasStart || hasEnd || hasEqual || hasFirst || hasLast;
        bool shallow = Http.Query(ctx, "shallow") == "true";
        if (orderBy == null && querying) throw new DatabaseException(400, "orderBy must be defined when other query parameters are defined");
        if (shallow && (orderBy != null || querying)) throw new DatabaseException(400, "Mixing 'shallow' and querying parameters is not supported");
        if (hasEqual && (hasStart || hasEnd)) throw new DatabaseException(400, "equalTo cannot be combined with startAt or endAt");
        if (hasFirst && hasLast) throw new DatabaseException(400, "limitToFirst and limitToLast cannot be combined");

        // Nodes are immutable, so this one reference is a snapshot: the read rule and the direct
        // reads below see the same data even if a write lands meanwhile.
        var root = _s.Tree.Root;
        if (!_s.Rules.CanRead(path, auth, root, _s.NowMs)) throw DatabaseException.Denied();

        Node result;
        if (orderBy != null)
        {
            string order;
            // The parameter is JSON, quotes included: orderBy="age" is accepted, a bare age is
            // not.
            try { order = JsonSerializer.Deserialize<string>(orderBy); }
            catch (JsonException) { throw new DatabaseException(400, "orderBy must be a valid JSON encoded path"); }
            if (order == null) throw new DatabaseException(400, "orderBy must be a valid JSON encoded path");
            Node start = null, end = null;
            // equalTo is handled as a range whose two ends are the same value.
            if (hasEqual) { start = end = ParseConstraint(Http.Query(ctx, "equalTo"), "equalTo"); hasStart = hasEnd = true; }
            // Looks at the query again because equalTo has just set hasStart and hasEnd, and there
            // is no startAt to parse in that case.
            if (q.ContainsKey("startAt")) start = ParseConstraint(Http.Query(ctx, "startAt"), "startAt");
            if (q.ContainsKey("endAt")) end = ParseConstraint(Http.Query(ctx, "endAt"), "endAt");
            var first = ParseLimit(Http.Query(ctx, "limitToFirst"), "limitToFirst");
            var last = ParseLimit(Http.Query(ctx, "limitToLast"), "limitToLast");
            result = RunQuery(path, root, order, hasStart, start, hasEnd, end, first, last);
        }
        else
        {
            result = Tree.Get(root, path);
            // Keeps the child keys and puts true for each value; a leaf isn't shortened.
            if (shallow && result is BranchNode b)
                result = new BranchNode(b.Children.ToImmutableDictionary(kv => kv.Key, kv => (Node)LeafNode.True, StringComparer.Ordinal));
            // A tag costs a full serialisation and a hash, so it is made when the client asks for
            // one or sends one to compare.
            if (ctx.Request.Headers.TryGetValue("X-Firebase-ETag", out var want) && want.ToString() == "true" || ctx.Request.Headers.ContainsKey("if-none-match"))
            {
                var tag = DataWriter.ETag(result);
                ctx.Response.Headers.ETag = tag;
                if (ctx.Request.Headers.TryGetValue("if-none-match", out var inm) && inm.ToString() == tag) { ctx.Response.StatusCode = 304; return; }
            }
        }
        if (Silent(ctx)) { ctx.Response.StatusCode = 204; return; }
        await Http.Send(ctx, 200, DataWriter.ToBytes(result, Pretty(ctx)));
    }

    /// <summary>
    /// Returns the members that match, shuffled. $key is answered here by sorting and filtering the
    /// children of the snapshot; $value and child paths go to the store's index and need a declared
    /// .indexOn.
    /// </summary>
    Node RunQuery(string[] path, Node root, string order, bool hasStart, Node start, bool hasEnd, Node end, int? first, int? last)
    {
        List<KeyValuePair<string, Node>> picked;
        if (order == "$key")
        {
            if ((hasStart && start is not LeafNode { Value: string }) || (hasEnd && end is not LeafNode { Value: string }))
                throw new DatabaseException(400, "Provided key index type is invalid, must be string");
            var at = Tree.Get(root, path) as BranchNode;
            IEnumerable<KeyValuePair<string, Node>> all = at == null ? [] : at.Children.OrderBy(kv => kv.Key, Ordering.KeyComparer);
            // Both bounds are inclusive, and they are applied before the limits, so limitToLast
            // counts from the end of the range.
            if (hasStart) { var s = (string)((LeafNode)start).Value; all = all.Where(kv => Ordering.CompareKeys(kv.Key, s) >= 0); }
            if (hasEnd) { var e = (string)((LeafNode)end).Value; all = all.Where(kv => Ordering.CompareKeys(kv.Key, e) <= 0); }
            if (first is int f) all = all.Take(f);
            else if (last is int l) all = all.TakeLast(l);
            picked = all.ToList();
        }
        else if (order == "$priority") throw new DatabaseException(400, "orderBy=\"$priority\" is not supported by this server");
        else
        {
            string indexName = order == "$value" ? ".value" : order;
            string[] childPath = null;
            if (order != "$value")
            {
                childPath = order.Split('/', StringSplitOptions.RemoveEmptyEntries);
                if (childPath.Length == 0 || order.StartsWith('$') || !childPath.All(DataParser.IsValidKey))
                    throw new DatabaseException(400, "orderBy must be a valid JSON encoded path");
                indexName = string.Join('/', childPath);
            }
            var declared = _s.Rules.IndexOn(path);
            if (declared == null || !declared.Contains(indexName, StringComparer.Ordinal))
            {
                var shown = path.Length == 0 ? "/" : Tree.JoinPath(path);
                throw new DatabaseException(400, $"Index not defined, add \".indexOn\": \"{indexName}\", for path \"{shown}\", to the rules");
            }
            picked = _s.Tree.QueryIndexed(path, childPath, hasStart, start, hasEnd, end, first, last);
        }
        // No match is answered with {} when the path holds data and with null when it doesn't. The
        // empty branch exists for the reply alone and isn't put into the tree.
        if (picked.Count == 0) return Tree.Get(root, path) == null ? null : new BranchNode(BranchNode.Empty);
        // Members go out in random order: the order of a query's answer carries no meaning.
        var shuffled = picked.ToArray();
        Random.Shared.Shuffle(shuffled);
        return new ShuffledBranch(shuffled);
    }

    /// <summary>
    /// Works in order: refuse early, read, parse into targets, check each target, commit, answer.
    /// The early refusal also covers a request without a Content-Length, whose size isn't known.
    /// </summary>
    async Task Write(HttpContext ctx, string method, string[] path, Dictionary<string, object> auth)
    {
        // Taken once, so the rules, the push id and the commit work with the same time.
        long now = _s.NowMs;
        // A write no rule could grant this caller costs nothing: a body that could be large is never read.
        if (ctx.Request.ContentLength is not (>= 0 and <= SmallBody) && !_s.Rules.MayGrantWrite(path, method is "PATCH" or "POST", auth, now))
            throw DatabaseException.Denied();
        byte[] body = method == "DELETE" ? null : await Http.ReadBody(ctx, _s.Options.MaxWriteBytes);
        int maxNodes = _s.Options.MaxWriteNodes;
        var targets = new List<TreeStore.Target>();
        string pushId = null;
        // Runs parallel to targets, so index i here matches result.Written[i] in PatchEcho.
        var patchKeys = new List<string>();
        switch (method)
        {
            case "PUT": targets.Add(new(path, DataParser.Parse(body, path.Length, maxNodes))); break;
            case "DELETE": targets.Add(new(path, null)); break;
            case "POST":
                pushId = _s.PushIds.Next(now);
                if (path.Length + 1 > DataParser.MaxDepth) throw new DatabaseException(400, "Invalid path: deeper than 32 levels.");
                targets.Add(new([.. path, pushId], DataParser.Parse(body, path.Length + 1, maxNodes)));
                break;
            case "PATCH":
                foreach (var (key, value) in PatchParser.Parse(body, maxNodes))
                {
                    var rel = key.Split('/', StringSplitOptions.RemoveEmptyEntries);
                    if (rel.Length == 0 || !rel.All(DataParser.IsValidKey))
                        throw new DatabaseException(400, $"Invalid data; couldn't parse key \"{key}\" of a multi-path update. Key value can't be empty or contain $ # [ ] or .");
                    string[] full = [.. path, .. rel];
                    // The parser didn't know the full path, so depth is checked here: a path of 2,
                    // a key a/b and a value 29 levels deep make 33, over 32.
                    if (full.Length + DataParser.Depth(value) > DataParser.MaxDepth) throw new DatabaseException(400, $"Invalid data; the data is nested more than {DataParser.MaxDepth} levels deep.");
                    targets.Add(new(full, value));
                    patchKeys.Add(key);
                }
                // The closing slash makes /a/ a prefix of /a/b/ but not of /ab/. In ordinal order
                // whatever starts with an ancestor follows it directly, so comparing neighbours is
                // enough; the same path spelled twice, as a/b and a//b, is caught too.
                var joined = targets.Select(t => Tree.JoinPath(t.Path) + "/").OrderBy(x => x, StringComparer.Ordinal).ToList();
                for (int i = 1; i < joined.Count; i++)
                    if (joined[i].StartsWith(joined[i - 1], StringComparison.Ordinal))
                        throw new DatabaseException(400, "Invalid data; a multi-path update can't write a path and one of its ancestors.");
                break;
        }

        // Each target again, now that its full path is known: still before the write waits for anyone.
        // A target whose rules look only at the caller and its own value is judged here too, beside
        // other requests, so the single stage that orders the writes judges only the others.
        var checks = new List<TargetCheck>(targets.Count);
        foreach (var t in targets)
        {
            if (!_s.Rules.MayGrantWrite(t.Path, false, auth, now)) throw DatabaseException.Denied();
            // A server value is not final yet, and an increment depends on the old data, so such a
            // target is left to Authorize.
            bool alone = !Tree.HasServerValues(t.Value) && _s.Rules.StandsAlone(t.Path);
            // Judged against a tree holding just this target, with null for the old root;
            // StandsAlone has established that the rules look no further.
            if (alone && !_s.Rules.CanWrite(t.Path, auth, null, Tree.Set(null, t.Path, t.Value), now)) throw DatabaseException.Denied();
            checks.Add(new TargetCheck(t.Path, _s.Rules.RecordDepth(t.Path), !alone));
        }

        // A large string's row text is made here, beside other requests, not by the store that all writes wait for.
        if (body?.Length >= LargeString) foreach (var t in targets) Tree.PrepareRows(t.Value, LargeString);

        string ifMatch = null;
        if ((method == "PUT" || method == "DELETE") && ctx.Request.Headers.TryGetValue("if-match", out var im)) ifMatch = im.ToString();

        // A PATCH with {} has no targets: it succeeds without a commit and echoes {}.
        TreeStore.Result result = targets.Count == 0
            ? new TreeStore.Result(TreeStore.Outcome.Ok, null, [])
            : await _s.Tree.CommitAsync(targets, now, (oldRoot, newRoot) => Authorize(checks, auth, oldRoot, newRoot, now), ifMatch);

        switch (result.Outcome)
        {
            case TreeStore.Outcome.Denied: throw DatabaseException.Denied();
            case TreeStore.Outcome.TooLarge: throw new DatabaseException(400, "Data to write would make a record larger than this database allows.");
            case TreeStore.Outcome.PreconditionFailed:
                ctx.Response.Headers.ETag = DataWriter.ETag(result.Current);
                await Http.Send(ctx, 412, DataWriter.ToBytes(result.Current));
                return;
        }
        if (Silent(ctx)) { ctx.Response.StatusCode = 204; return; }
        Node echo = method switch
        {
            "PUT" => result.Written[0],
            "POST" => new LeafNode(pushId),
            "DELETE" => null,
            _ => PatchEcho(patchKeys, result.Written),
        };
        if (method == "POST") { await Http.SendJson(ctx, 200, new Dictionary<string, string> { ["name"] = pushId }); return; }
        if (method == "PUT" && ifMatch != null) ctx.Response.Headers.ETag = DataWriter.ETag(echo);
        await Http.Send(ctx, 200, DataWriter.ToBytes(echo, Pretty(ctx)));
    }

    /// <summary>A target's record depth and whether its rules still need the trees before and after.</summary>
    sealed record TargetCheck(string[] Path, int RecordDepth, bool NeedsTrees);

    /// <summary>
    /// Called by the commit with the trees before and after. It returns an outcome instead of
    /// throwing, which Write turns into a reply. Sizes are checked for the whole list first, so
    /// TooLarge takes precedence over Denied.
    /// </summary>
    TreeStore.Outcome Authorize(List<TargetCheck> checks, Dictionary<string, object> auth, Node oldRoot, Node newRoot, long now)
    {
        foreach (var t in checks)
        {
            // A negative depth skips the size check; passed on to Tree.Get it would mean the full
            // path.
            if (t.RecordDepth < 0) continue;
            var record = Tree.Get(newRoot, t.Path, t.RecordDepth);
            long nodes = Tree.NodeCount(record), bytes = Tree.ByteSize(record);
            if (nodes <= _s.Options.MaxRecordNodes && bytes <= _s.Options.MaxRecordBytes) continue;
            // A record already over the limits (the limits were lowered) may still shrink.
            var before = Tree.Get(oldRoot, t.Path, t.RecordDepth);
            // With a limit of 100 nodes, a record of 150 may go to 150 or 140 but not 151, and
            // neither measure may grow while the other shrinks.
            if (nodes > Tree.NodeCount(before) || bytes > Tree.ByteSize(before)) return TreeStore.Outcome.TooLarge;
        }
        foreach (var t in checks)
            if (t.NeedsTrees && !_s.Rules.CanWrite(t.Path, auth, oldRoot, newRoot, now)) return TreeStore.Outcome.Denied;
        return TreeStore.Outcome.Ok;
    }

    /// <summary>
    /// Keys stay as the client sent them, so a/b is one flat member and not a nested branch;
    /// deleted members are left out.
    /// </summary>
    static Node PatchEcho(List<string> keys, IReadOnlyList<Node> written)
    {
        var b = BranchNode.Empty.ToBuilder();
        for (int i = 0; i < keys.Count; i++)
            if (written[i] != null) b[keys[i]] = written[i];
        return new BranchNode(b.ToImmutable());
    }
}

/// <summary>A query answer: a plain object whose members keep the (random) order given.</summary>
internal sealed class ShuffledBranch : Node
{
    /// <summary>
    /// DataWriter emits these in array order; a dictionary would lose the shuffle.
    /// </summary>
    public readonly KeyValuePair<string, Node>[] Members;
    public ShuffledBranch(KeyValuePair<string, Node>[] members) { Members = members; }
}
