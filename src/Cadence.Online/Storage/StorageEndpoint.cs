using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cadence.Online.Auth;
using Cadence.Online.Hosting;
using Microsoft.AspNetCore.Http;

namespace Cadence.Online.Storage;

/// <summary>
/// File storage as the v0 REST API speaks it: media upload, metadata read and update, download
/// (with the caller's token under the storage rules, or with a download token), delete.
/// </summary>
internal sealed class StorageEndpoint
{
    readonly ServerContext _s;
    public StorageEndpoint(ServerContext s) { _s = s; }

    static Task Error(HttpContext ctx, int status, string message)
        => Http.SendJson(ctx, status, new Dictionary<string, object> { ["error"] = new Dictionary<string, object> { ["code"] = status, ["message"] = message } });

    public async Task Handle(HttpContext ctx)
    {
        try { await Run(ctx); }
        catch (Http.BodyTooLarge) { await Error(ctx, 400, "The object is larger than this server stores."); }
        catch (Http.ClientGone) { await Http.Unreadable(ctx, _s.Log, "storage"); }
    }

    static bool ValidName(string name)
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
        if (outcome is AuthService.Outcome.Invalid or AuthService.Outcome.Expired) { await Error(ctx, 401, "Invalid or expired Firebase ID token."); return; }

        var method = ctx.Request.Method;
        if (name == null)
        {
            if (method != "POST") { await Error(ctx, 400, "Listing is not offered by this server."); return; }
            name = Http.Query(ctx, "name");
            if (!ValidName(name)) { await Error(ctx, 400, "Invalid object name."); return; }
            await Upload(ctx, bucket, name, auth);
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

    bool Allowed(string name, bool write, Dictionary<string, object> auth, StoredObject existing, Dictionary<string, object> incoming)
    {
        var now = (double)_s.NowMs;
        var extra = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["request"] = new Dictionary<string, object>(StringComparer.Ordinal) { ["auth"] = auth, ["time"] = now, ["resource"] = incoming },
            ["resource"] = ResourceView(existing),
        };
        return _s.StorageRules.Grants(name.Split('/'), write, auth, now, extra);
    }

    async Task Upload(HttpContext ctx, string bucket, string name, Dictionary<string, object> auth)
    {
        var contentType = string.IsNullOrEmpty(ctx.Request.ContentType) ? "application/octet-stream" : ctx.Request.ContentType;
        var existing = _s.Objects.Get(bucket, name);
        // A declared size over the rules' limit is refused before the body is read.
        if (ctx.Request.ContentLength is long declared && !Allowed(name, true, auth, existing, Incoming(bucket, name, declared, contentType, existing)))
        { await Error(ctx, 403, "Permission denied."); return; }
        var bytes = await Http.ReadBody(ctx, _s.Options.MaxUploadBytes);
        if (!Allowed(name, true, auth, existing, Incoming(bucket, name, bytes.Length, contentType, existing))) { await Error(ctx, 403, "Permission denied."); return; }
        if (UserSongUploads.IsUserSongAudio(name) && !UserSongUploads.LooksLikeMp3(bytes)) { await Error(ctx, 400, "The file is not MP3 audio."); return; }
        string noteOwner = UserSongUploads.NoteFileOwner(name);
        if (noteOwner != null && !_s.Uploads.TryCount(noteOwner, _s.NowMs, _s.Options.MaxSongUploadsPerDay))
        { await Error(ctx, 429, "The daily upload limit is reached."); return; }
        var o = _s.Objects.Put(bucket, name, contentType, bytes, _s.NowMs);
        await Http.Send(ctx, 200, Metadata(o));
    }

    static Dictionary<string, object> Incoming(string bucket, string name, long size, string contentType, StoredObject existing) => new(StringComparer.Ordinal)
    {
        ["name"] = name, ["bucket"] = bucket, ["size"] = (double)size, ["contentType"] = contentType,
        ["metadata"] = (existing?.Metadata ?? new()).ToDictionary(kv => kv.Key, kv => (object)kv.Value, StringComparer.Ordinal),
    };

    async Task PatchMetadata(HttpContext ctx, StoredObject o, Dictionary<string, object> auth)
    {
        JsonElement body;
        try { body = JsonDocument.Parse(await Http.ReadBody(ctx, 64 * 1024)).RootElement; }
        catch (JsonException) { await Error(ctx, 400, "Invalid JSON."); return; }
        if (body.ValueKind != JsonValueKind.Object) { await Error(ctx, 400, "Invalid JSON."); return; }
        string Field(string n, string current) => body.TryGetProperty(n, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? null : current) : current;
        var updated = new StoredObject
        {
            Bucket = o.Bucket, Name = o.Name, Size = o.Size, Md5 = o.Md5, Crc32c = o.Crc32c, Tokens = o.Tokens,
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
        if (!Allowed(o.Name, true, auth, o, ResourceView(updated))) { await Error(ctx, 403, "Permission denied."); return; }
        _s.Objects.Update(updated);
        await Http.Send(ctx, 200, Metadata(updated));
    }

    async Task SendMedia(HttpContext ctx, StoredObject o)
    {
        var path = _s.Objects.BlobPath(o.Bucket, o.Name);
        if (!File.Exists(path)) { _s.Log($"[storage] the bytes of {o.Name} are missing from the data folder"); await Error(ctx, 404, "Not Found."); return; }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = o.ContentType;
        ctx.Response.ContentLength = new FileInfo(path).Length;
        if (!string.IsNullOrEmpty(o.ContentDisposition)) ctx.Response.Headers.ContentDisposition = o.ContentDisposition;
        if (!string.IsNullOrEmpty(o.CacheControl)) ctx.Response.Headers.CacheControl = o.CacheControl;
        await ctx.Response.SendFileAsync(path, ctx.RequestAborted);
    }

    static string Iso(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    static byte[] Metadata(StoredObject o)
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
