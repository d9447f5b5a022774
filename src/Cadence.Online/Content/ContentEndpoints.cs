using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cadence.Online.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cadence.Online.Content;

/// <summary>
/// The content service of the game's content SDK, its media mirror and its event service:
/// "/QLR/Config/v2/{key}/QLM_Config.json" answers the configuration (an empty 304 when it has not
/// changed since If-Modified-Since), "/QLR/content/…" and "/QLR/media/…" serve the song files of
/// the mirror folder, and "/initEvent" takes event records (form field "data") and appends them,
/// one JSON object a line, to "content-events.jsonl" in the data folder. The access key is an
/// identifier in the path: letters and digits only, never logged.
/// </summary>
internal sealed class ContentEndpoints
{
    public const string EventsFile = "content-events.jsonl";
    /// <summary>Largest event record accepted, in bytes of the form body.</summary>
    public const int MaxEventBytes = 256 * 1024;

    static readonly Regex KeyShape = new("^[A-Za-z0-9]{1,64}$", RegexOptions.CultureInvariant);

    readonly ServerContext _ctx;
    readonly string _configPath;
    readonly string _mirrorDir;
    readonly object _eventsGate = new();

    ContentEndpoints(ServerContext ctx, string configPath, string mirrorDir)
    {
        _ctx = ctx;
        _configPath = configPath;
        _mirrorDir = Path.GetFullPath(mirrorDir);
    }

    public static void Map(WebApplication app, ServerContext ctx, string mirrorDir)
    {
        var e = new ContentEndpoints(ctx, ctx.Options.ContentConfigPath ?? OnlineServer.DefaultAssetPath("online", "content", "QLM_Config.json"), mirrorDir);
        app.MapGet("/QLR/Config/v2/{key}/QLM_Config.json", (HttpContext h, string key) => e.Config(h, key));
        app.MapGet("/QLR/content/{**rest}", (HttpContext h, string rest) => e.File(h, rest));
        app.MapGet("/QLR/media/{**rest}", (HttpContext h, string rest) => e.File(h, rest));
        app.MapPost("/initEvent", (HttpContext h) => e.Event(h)).RequireRateLimiting(Hosting.RateLimits.Events);
    }

    async Task Config(HttpContext h, string key)
    {
        if (string.IsNullOrEmpty(key) || !KeyShape.IsMatch(key))
        {
            await Http.SendJson(h, 404, new Dictionary<string, string> { ["error"] = "Not Found" });
            return;
        }
        if (!System.IO.File.Exists(_configPath))
        {
            await Http.SendJson(h, 404, new Dictionary<string, string> { ["error"] = "No configuration" });
            return;
        }
        // HTTP dates carry whole seconds: compare at that precision.
        var changed = System.IO.File.GetLastWriteTimeUtc(_configPath);
        changed = new DateTime(changed.Ticks - changed.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        string since = h.Request.Headers.IfModifiedSince.ToString();
        if (since.Length > 0 && DateTime.TryParseExact(since, "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var sinceUtc) && changed <= sinceUtc)
        {
            h.Response.StatusCode = 304;
            return;
        }
        JsonNode doc;
        try { doc = JsonNode.Parse(await System.IO.File.ReadAllTextAsync(_configPath)); }
        catch (JsonException ex)
        {
            _ctx.Log($"[online] the content configuration cannot be read: {ex.Message}");
            await Http.SendJson(h, 500, new Dictionary<string, string> { ["error"] = "Bad configuration" });
            return;
        }
        // The configuration names no host of its own: the content lives on this server.
        if (doc is JsonObject obj && string.IsNullOrEmpty((string)obj["link"]))
            obj["link"] = $"{h.Request.Scheme}://{h.Request.Host}/QLR/content/";
        h.Response.Headers.LastModified = changed.ToString("r", CultureInfo.InvariantCulture);
        await Http.Send(h, 200, Encoding.UTF8.GetBytes(doc?.ToJsonString() ?? "{}"));
    }

    async Task File(HttpContext h, string rest)
    {
        string full = null;
        if (!string.IsNullOrEmpty(rest) && rest.IndexOf('\0') < 0)
        {
            var candidate = Path.GetFullPath(Path.Combine(_mirrorDir, rest));
            if (candidate.StartsWith(_mirrorDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && System.IO.File.Exists(candidate)) full = candidate;
        }
        if (full == null)
        {
            await Http.SendJson(h, 404, new Dictionary<string, string> { ["error"] = "Not Found" });
            return;
        }
        h.Response.StatusCode = 200;
        h.Response.ContentType = "application/octet-stream";
        h.Response.ContentLength = new FileInfo(full).Length;
        await h.Response.SendFileAsync(full);
    }

    async Task Event(HttpContext h)
    {
        byte[] body;
        try { body = await Http.ReadBody(h, MaxEventBytes); }
        catch (Http.BodyTooLarge) { await Http.SendJson(h, 413, new Dictionary<string, string> { ["error"] = "Record too large" }); return; }
        catch (Http.ClientGone) { return; }
        string data = null;
        foreach (var pair in Encoding.UTF8.GetString(body).Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0 || pair[..eq] != "data") continue;
            data = Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            break;
        }
        JsonObject record = null;
        try { record = data == null ? null : JsonNode.Parse(data) as JsonObject; }
        catch (JsonException) { }
        if (record == null || record["event_name"]?.GetValueKind() != JsonValueKind.String)
        {
            await Http.SendJson(h, 400, new Dictionary<string, string> { ["error"] = "The form field data must hold an event record" });
            return;
        }
        lock (_eventsGate)
        {
            var file = Path.Combine(_ctx.Options.DataDir, EventsFile);
            var line = record.ToJsonString() + "\n";
            long cap = (_ctx.Options.Limits ?? new OnlineRateLimits()).MaxEventsFileBytes;
            var info = new FileInfo(file);
            // The file is bounded: once full it moves aside (replacing the older one) and a new one starts.
            if (cap > 0 && info.Exists && info.Length + Encoding.UTF8.GetByteCount(line) > cap)
            {
                System.IO.File.Move(file, Path.ChangeExtension(file, ".1.jsonl"), overwrite: true);
                _ctx.Log($"[online] {EventsFile} reached {info.Length} bytes; it is kept as {Path.GetFileName(Path.ChangeExtension(file, ".1.jsonl"))} and a new one is started");
            }
            System.IO.File.AppendAllText(file, line);
        }
        await Http.SendJson(h, 200, new Dictionary<string, bool> { ["ok"] = true });
    }
}
