using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cadence.Online.Auth;
using Cadence.Online.Hosting;
using Cadence.Online.Rules;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Data.Sqlite;
using Microsoft.Net.Http.Headers;

namespace Cadence.Online.Storage;

/// <summary>
/// File storage as the v0 REST API speaks it: multipart and resumable uploads, metadata read and
/// update, download (with the caller's token under the storage rules, or with a download token),
/// delete. An upload is checked against the caller and the rules before its data is read, streamed
/// into a staging file and cut off where the rules' size limit is passed, and becomes the object
/// only once it is whole and every check passed.
/// </summary>
internal sealed class StorageEndpoint
{
    const int MaxMetadataBytes = 64 * 1024;
    readonly ServerContext _s;
    readonly ResumableUploads _sessions;
    public StorageEndpoint(ServerContext s) { _s = s; _sessions = new ResumableUploads(s, this); }

    internal static Task Error(HttpContext ctx, int status, string message)
        => Http.SendJson(ctx, status, new Dictionary<string, object> { ["error"] = new Dictionary<string, object> { ["code"] = status, ["message"] = message } });

    /// <summary>A refusal sent before the whole body was read: the connection closes, so the rest is never read.</summary>
    internal static async Task Refuse(HttpContext ctx, int status, string message)
    {
        ctx.Response.Headers.Connection = "close";
        await Error(ctx, status, message);
        await ctx.Response.CompleteAsync();
        // Left alone, the web host would read (and drop) the rest of the body, up to its own limit,
        // before closing. A short rest is read here, so a client still sending a small body gets the
        // answer rather than a reset; past that the connection is cut.
        var buf = new byte[64 * 1024];
        long rest = 0;
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        wait.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            int n;
            while (rest < DrainBytes && (n = await ctx.Request.Body.ReadAsync(buf, wait.Token)) > 0) rest += n;
            if (rest < DrainBytes) return;
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or BadHttpRequestException or InvalidOperationException
            or Microsoft.AspNetCore.Connections.ConnectionResetException) { }
        // Cutting the connection drops what the web host has not written out yet: the answer gets a
        // moment to leave (the client is not read meanwhile) before the cut.
        await Task.Delay(250);
        ctx.Abort();
    }

    const int DrainBytes = 1024 * 1024;

    internal static Task Forbidden(HttpContext ctx) => Refuse(ctx, 403, "Permission denied.");

    public async Task Handle(HttpContext ctx)
    {
        try { await Run(ctx); }
        catch (Http.BodyTooLarge) { await Refuse(ctx, 400, "The object is larger than this server stores."); }
        catch (Http.ClientGone) { await Http.Unreadable(ctx, _s.Log, "storage"); }
        catch (InvalidDataException ex) { await Refuse(ctx, 400, "The upload is malformed: " + ex.Message); }
        catch (Exception ex) when (IsDiskFull(ex))
        {
            _s.Log($"[storage] the data folder's disk is full; an upload to {Http.RawPath(ctx)} was not stored");
            if (!ctx.Response.HasStarted) await Refuse(ctx, 507, "The server has no room left to store this file; nothing was stored.");
        }
    }

    /// <summary>No space (ENOSPC) or quota (EDQUOT) left on the disk, from a file write or from SQLite.</summary>
    static bool IsDiskFull(Exception ex)
        => ex is IOException { HResult: 28 or 122 } || (ex is IOException && (ex.HResult & 0xFFFF) == 0x70) || ex is SqliteException { SqliteErrorCode: 13 };

    internal static bool ValidName(string name)
    {
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > 1024) return false;
        if (name.Any(ch => ch < 0x20 || ch == 0x7F)) return false;
        return name.Split('/').All(seg => seg.Length > 0 && seg != "." && seg != "..");
    }

    async Task Run(HttpContext ctx)
    {
        // /v0/b/<bucket>/o[/<object>]
        var parts = Http.RawPath(ctx).Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 4 || parts.Length > 5 || parts[0] != "v0" || parts[1] != "b" || parts[3] != "o") { await Error(ctx, 404, "Not Found."); return; }
        string bucket, name = null;
        try
        {
            bucket = Uri.UnescapeDataString(parts[2]);
            if (parts.Length == 5) name = Uri.UnescapeDataString(parts[4]);
        }
        catch (UriFormatException) { await Error(ctx, 400, "Invalid object name."); return; }

        Dictionary<string, object> auth = null;
        var header = ctx.Request.Headers.Authorization.ToString();
        string idToken = header.StartsWith("Firebase ", StringComparison.Ordinal) ? header[9..]
            : header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : null;
        var outcome = _s.Auth.Resolve(idToken, out auth);
        if (outcome is AuthService.Outcome.Invalid or AuthService.Outcome.Expired) { await Refuse(ctx, 401, "Invalid or expired Firebase ID token."); return; }

        var method = ctx.Request.Method;
        if (name == null)
        {
            if (method != "POST") { await Refuse(ctx, 400, "Listing is not offered by this server."); return; }
            if (Http.Query(ctx, "upload_id") is string uploadId) { await _sessions.Continue(ctx, bucket, uploadId, auth); return; }
            var protocol = ctx.Request.Headers["X-Goog-Upload-Protocol"].ToString().Trim().ToLowerInvariant();
            var command = ctx.Request.Headers["X-Goog-Upload-Command"].ToString().Trim().ToLowerInvariant();
            if (protocol == "multipart") await Multipart(ctx, bucket, auth);
            else if (protocol == "resumable" && command == "start") await _sessions.Start(ctx, bucket, auth);
            else await Refuse(ctx, 400, "An upload is sent as X-Goog-Upload-Protocol: multipart, or as a resumable upload (X-Goog-Upload-Protocol: resumable, X-Goog-Upload-Command: start).");
            return;
        }
        if (!ValidName(name)) { await Error(ctx, 400, "Invalid object name."); return; }
        var existing = _s.Objects.Get(bucket, name);
        switch (method)
        {
            case "GET":
                if (Http.Query(ctx, "alt") == "media" && Http.Query(ctx, "token") is string token)
                {
                    if (existing == null || !TokenMatches(existing, token)) { await Error(ctx, 403, "Permission denied."); return; }
                    await SendMedia(ctx, existing);
                    return;
                }
                if (!Allowed(name, false, auth, existing, null)) { await Error(ctx, 403, "Permission denied."); return; }
                if (existing == null) { await Error(ctx, 404, "Not Found."); return; }
                if (Http.Query(ctx, "alt") == "media") await SendMedia(ctx, existing);
                else await Http.Send(ctx, 200, Metadata(existing));
                return;
            case "DELETE":
                if (!Allowed(name, true, auth, existing, null)) { await Error(ctx, 403, "Permission denied."); return; }
                if (existing == null || !_s.Objects.Delete(bucket, name)) { await Error(ctx, 404, "Not Found."); return; }
                ctx.Response.StatusCode = 204;
                return;
            case "PATCH":
                if (existing == null) { await Error(ctx, 404, "Not Found."); return; }
                await PatchMetadata(ctx, existing, auth);
                return;
            default:
                await Error(ctx, 405, "Method not allowed.");
                return;
        }
    }

    static bool TokenMatches(StoredObject o, string token)
    {
        var given = Encoding.UTF8.GetBytes(token);
        bool match = false;
        foreach (var t in (o.Tokens ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            match |= CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(t), given);
        return match;
    }

    static Dictionary<string, object> ResourceView(StoredObject o) => o == null ? null : new Dictionary<string, object>(StringComparer.Ordinal)
    {
        ["name"] = o.Name, ["bucket"] = o.Bucket, ["size"] = (double)o.Size, ["contentType"] = o.ContentType,
        ["metadata"] = o.Metadata.ToDictionary(kv => kv.Key, kv => (object)kv.Value, StringComparer.Ordinal),
        ["timeCreated"] = (double)o.CreatedMs, ["updated"] = (double)o.UpdatedMs, ["md5Hash"] = o.Md5,
    };

    internal bool Allowed(string name, bool write, Dictionary<string, object> auth, StoredObject existing, Dictionary<string, object> incoming)
    {
        var now = (double)_s.NowMs;
        var extra = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["request"] = new Dictionary<string, object>(StringComparer.Ordinal) { ["auth"] = auth, ["time"] = now, ["resource"] = incoming },
            ["resource"] = ResourceView(existing),
        };
        return RulesGrant(_s.StorageRules, name.Split('/'), write, auth, now, extra);
    }

    /// <summary>
    /// Storage rules grant as Firebase's do: only the rule of the entry the whole object name reaches
    /// counts, never a folder's for what lies below it (so "UserSongs/me/k.bin/x" is not the owner's
    /// to write because "k.bin" is).
    /// </summary>
    internal static bool RulesGrant(RuleSet rules, string[] path, bool write, Dictionary<string, object> auth, double now, Dictionary<string, object> extra)
    {
        var scope = new RuleScope { Auth = auth, Now = now, Extra = extra };
        var node = rules.Root;
        foreach (var segment in path)
            if ((node = node.Next(segment, scope.Wildcards)) == null) return false;
        var rule = write ? node.Write : node.Read;
        return rule != null && RuleSet.Eval(rule, scope);
    }

    /// <summary>
    /// The largest size the rules let this caller store under the name with this metadata, or -1 when
    /// they grant no size at all. Found by bisection, which takes the rules to grant a smaller file
    /// wherever they grant a larger one, as size limits do; the final check runs on the real size.
    /// </summary>
    internal long SizeLimit(string bucket, string name, Dictionary<string, object> auth, UploadMetadata meta)
    {
        var existing = _s.Objects.Get(bucket, name);
        bool Grants(long size) => Allowed(name, true, auth, existing, Incoming(bucket, name, size, meta));
        if (!Grants(0)) return -1;
        long lo = 0, hi = _s.Options.MaxUploadBytes;
        if (Grants(hi)) return hi;
        while (hi - lo > 1)
        {
            long mid = lo + (hi - lo) / 2;
            if (Grants(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    internal static Dictionary<string, object> Incoming(string bucket, string name, long size, UploadMetadata meta) => new(StringComparer.Ordinal)
    {
        ["name"] = name, ["bucket"] = bucket, ["size"] = (double)size, ["contentType"] = meta.ContentType,
        ["metadata"] = meta.Custom.ToDictionary(kv => kv.Key, kv => (object)kv.Value, StringComparer.Ordinal),
    };

    /// <summary>
    /// The multipart form: a multipart/related body of the object's JSON metadata, then its data. The
    /// metadata (a few bytes) is read first, so the rules judge the caller before any data is read.
    /// </summary>
    async Task Multipart(HttpContext ctx, string bucket, Dictionary<string, object> auth)
    {
        if (!MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type) || !type.MediaType.Equals("multipart/related", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 and <= 70 } boundary)
        { await Refuse(ctx, 400, "A multipart upload is sent as Content-Type: multipart/related with a boundary."); return; }
        var reader = new MultipartReader(boundary, ctx.Request.Body) { HeadersCountLimit = 16, HeadersLengthLimit = 16 * 1024 };
        var first = await Read(() => reader.ReadNextSectionAsync(ctx.RequestAborted));
        if (first == null) { await Refuse(ctx, 400, "The multipart upload has no metadata part."); return; }
        var (meta, problem) = UploadMetadata.Parse(await ReadSmall(first.Body, ctx.RequestAborted));
        if (problem != null) { await Refuse(ctx, 400, problem); return; }
        var name = Http.Query(ctx, "name") ?? meta.Name;
        if (!ValidName(name)) { await Refuse(ctx, 400, "Invalid object name."); return; }
        var data = await Read(() => reader.ReadNextSectionAsync(ctx.RequestAborted));
        if (data == null) { await Refuse(ctx, 400, "The multipart upload has no data part."); return; }
        if (meta.ContentType == null && !string.IsNullOrEmpty(data.ContentType)) meta.ContentType = data.ContentType;
        meta.ContentType ??= "application/octet-stream";
        if (!UploadMetadata.HeaderSafe(meta.ContentType)) { await Refuse(ctx, 400, UploadMetadata.Unsafe("contentType")); return; }
        long limit = SizeLimit(bucket, name, auth, meta);
        if (limit < 0 || ctx.Request.ContentLength > limit + MaxMetadataBytes + 64 * 1024) { await Forbidden(ctx); return; }

        var (staging, file) = _s.Objects.NewStaging();
        try
        {
            long size;
            using (file) size = await CopyBounded(data.Body, file, limit, ctx.RequestAborted);
            if (size > limit) { await Forbidden(ctx); return; }
            // The closing boundary must follow, or the data may be cut short.
            if (await Read(() => reader.ReadNextSectionAsync(ctx.RequestAborted)) != null) { await Refuse(ctx, 400, "The multipart upload has more than two parts."); return; }
            await Finish(ctx, bucket, name, auth, staging, size, meta, null);
        }
        finally { if (File.Exists(staging)) File.Delete(staging); }
    }

    /// <summary>Reads a part, telling a body that ends too soon or a client gone from a badly formed body.</summary>
    internal static async Task<T> Read<T>(Func<Task<T>> read)
    {
        try { return await read(); }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or BadHttpRequestException or Microsoft.AspNetCore.Connections.ConnectionResetException)
        { throw new Http.ClientGone(); }
    }

    /// <summary>A short JSON body (an upload's metadata), refused past <see cref="MaxMetadataBytes"/>.</summary>
    internal static async Task<byte[]> ReadSmall(Stream body, CancellationToken cancel)
    {
        var ms = new MemoryStream();
        var buf = new byte[8192];
        int n;
        while ((n = await Read(() => body.ReadAsync(buf, cancel).AsTask())) > 0)
        {
            if (ms.Length + n > MaxMetadataBytes) throw new InvalidDataException("the metadata part is larger than 64 KiB");
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Copies the body into the staging file, stopping as soon as it passes <paramref name="limit"/>: then limit + 1.</summary>
    internal static async Task<long> CopyBounded(Stream body, FileStream file, long limit, CancellationToken cancel)
    {
        var buf = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            int want = (int)Math.Min(buf.Length, limit + 1 - total);
            if (want <= 0) return limit + 1;
            int n = await Read(() => body.ReadAsync(buf.AsMemory(0, want), cancel).AsTask());
            if (n == 0) return total;
            await file.WriteAsync(buf.AsMemory(0, n), cancel);
            total += n;
        }
    }

    /// <summary>
    /// The last checks of a whole upload, then the store: the rules on the real size, the audio check,
    /// the daily count, and only then the object replaced. <paramref name="headers"/> adds to the answer.
    /// </summary>
    internal async Task Finish(HttpContext ctx, string bucket, string name, Dictionary<string, object> auth, string staging, long size,
        UploadMetadata meta, Action<HttpResponse> headers)
    {
        var existing = _s.Objects.Get(bucket, name);
        if (!Allowed(name, true, auth, existing, Incoming(bucket, name, size, meta))) { await Forbidden(ctx); return; }
        if (UserSongUploads.IsUserSongAudio(name) && !UserSongUploads.LooksLikeMp3(staging)) { await Error(ctx, 400, "The file is not MP3 audio."); return; }
        if (UserSongUploads.SongFile(name) is var (uid, song) && !_s.Uploads.TryCount(uid, song, _s.NowMs, _s.Options.MaxSongUploadsPerDay))
        { await Error(ctx, 429, "The daily upload limit is reached."); return; }
        var o = _s.Objects.Commit(bucket, name, staging, meta, _s.NowMs);
        headers?.Invoke(ctx.Response);
        await Http.Send(ctx, 200, Metadata(o));
    }

    async Task PatchMetadata(HttpContext ctx, StoredObject o, Dictionary<string, object> auth)
    {
        JsonElement body;
        try { body = JsonDocument.Parse(await Http.ReadBody(ctx, 64 * 1024)).RootElement; }
        catch (JsonException) { await Error(ctx, 400, "Invalid JSON."); return; }
        if (body.ValueKind != JsonValueKind.Object) { await Error(ctx, 400, "Invalid JSON."); return; }
        string Field(string n, string current) => body.TryGetProperty(n, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? null : current) : current;
        var updated = new StoredObject
        {
            Bucket = o.Bucket, Name = o.Name, Blob = o.Blob, Size = o.Size, Md5 = o.Md5, Crc32c = o.Crc32c, Tokens = o.Tokens,
            Generation = o.Generation, Metageneration = o.Metageneration + 1, CreatedMs = o.CreatedMs, UpdatedMs = _s.NowMs,
            ContentType = Field("contentType", o.ContentType) ?? "application/octet-stream",
            CacheControl = Field("cacheControl", o.CacheControl), ContentDisposition = Field("contentDisposition", o.ContentDisposition),
            Metadata = new Dictionary<string, string>(o.Metadata, StringComparer.Ordinal),
        };
        if (body.TryGetProperty("metadata", out var md))
        {
            if (md.ValueKind == JsonValueKind.Null) updated.Metadata.Clear();
            else if (md.ValueKind == JsonValueKind.Object)
                foreach (var p in md.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Null) updated.Metadata.Remove(p.Name);
                    else updated.Metadata[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
                }
        }
        if (UploadMetadata.HeaderProblem(updated.ContentType, updated.ContentDisposition, updated.CacheControl) is string problem) { await Error(ctx, 400, problem); return; }
        if (!Allowed(o.Name, true, auth, o, ResourceView(updated))) { await Error(ctx, 403, "Permission denied."); return; }
        _s.Objects.Update(updated);
        await Http.Send(ctx, 200, Metadata(updated));
    }

    /// <summary>Types a browser may show in place; anything else is sent as an attachment, so a stored page never runs as this site's.</summary>
    static readonly HashSet<string> InlineTypes = new(StringComparer.OrdinalIgnoreCase) { "audio/mpeg", "application/octet-stream" };

    async Task SendMedia(HttpContext ctx, StoredObject o)
    {
        var path = _s.Objects.BlobPath(o);
        if (!File.Exists(path)) { _s.Log($"[storage] the bytes of {o.Name} are missing from the data folder"); await Error(ctx, 404, "Not Found."); return; }
        // Metadata stored before it was checked may not fit in a header; the download goes ahead without it.
        string Header(string field, string value)
        {
            if (string.IsNullOrEmpty(value) || UploadMetadata.HeaderSafe(value)) return value;
            _s.Log($"[storage] the {field} of {o.Name} cannot be sent as a header; it is left out");
            return null;
        }
        var type = Header("contentType", o.ContentType) ?? "application/octet-stream";
        var disposition = Header("contentDisposition", o.ContentDisposition);
        var fileName = Uri.EscapeDataString(o.Name[(o.Name.LastIndexOf('/') + 1)..]);
        bool inline = MediaTypeHeaderValue.TryParse(type, out var media) && InlineTypes.Contains(media.MediaType.Value);
        if (!inline) disposition = "attachment; filename*=utf-8''" + fileName;
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = type;
        ctx.Response.ContentLength = new FileInfo(path).Length;
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        if (!string.IsNullOrEmpty(disposition)) ctx.Response.Headers.ContentDisposition = disposition;
        if (Header("cacheControl", o.CacheControl) is { Length: > 0 } cache) ctx.Response.Headers.CacheControl = cache;
        await ctx.Response.SendFileAsync(path, ctx.RequestAborted);
    }

    static string Iso(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    internal static byte[] Metadata(StoredObject o)
    {
        var d = new Dictionary<string, object>
        {
            ["name"] = o.Name, ["bucket"] = o.Bucket,
            ["generation"] = o.Generation.ToString(CultureInfo.InvariantCulture), ["metageneration"] = o.Metageneration.ToString(CultureInfo.InvariantCulture),
            ["contentType"] = o.ContentType, ["timeCreated"] = Iso(o.CreatedMs), ["updated"] = Iso(o.UpdatedMs), ["storageClass"] = "STANDARD",
            ["size"] = o.Size.ToString(CultureInfo.InvariantCulture), ["md5Hash"] = o.Md5, ["crc32c"] = o.Crc32c,
            ["etag"] = Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(o.Md5 + o.Metageneration))),
            ["contentEncoding"] = "identity", ["contentDisposition"] = o.ContentDisposition ?? "", ["downloadTokens"] = o.Tokens ?? "",
        };
        if (!string.IsNullOrEmpty(o.CacheControl)) d["cacheControl"] = o.CacheControl;
        if (o.Metadata.Count > 0) d["metadata"] = o.Metadata;
        return JsonSerializer.SerializeToUtf8Bytes(d);
    }
}
