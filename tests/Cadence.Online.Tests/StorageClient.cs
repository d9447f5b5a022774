/*
 * Builds and sends the file store's upload and metadata requests to a running TestServer and hands
 * back answers the tests can assert on. Multipart sends metadata and bytes in one request.
 * StartResumable opens a session instead and returns the URL that ResumableCommand needs for its
 * chunks, queries and cancels. Multipart and Stat pass their response through Answer, which gives
 * a status and parsed JSON; the resumable calls return the raw response because the upload's state
 * travels in its headers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>The file store's upload forms as a client sends them, for tests.</summary>
public static class StorageClient
{
    public const string Bucket = "cadence-local.appspot.com";

    public static string Collection(TestServer t, string query = null) => t.Url($"/v0/b/{Bucket}/o" + (query == null ? "" : "?" + query));
    /// <summary>
    /// EscapeDataString turns the slashes into %2F, so "UserSongs/u1/k1.bin" stays a single path
    /// segment. The query is appended as given: callers escape its values themselves.
    /// </summary>
    public static string Object(TestServer t, string name, string query = null) => t.Url($"/v0/b/{Bucket}/o/" + Uri.EscapeDataString(name) + (query == null ? "" : "?" + query));

    /// <summary>n bytes of MP3 audio as far as any check can tell: an ID3 tag, then MPEG frame headers.</summary>
    public static byte[] Mp3(int n)
    {
        // The cast keeps the low eight bits (index 37 gives 259, stored as 3), so equal lengths
        // give equal bytes and a download can be compared with a second call.
        var b = Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray();
        // The tag's size field says 6 and the six bytes after the ten-byte header fill it, so the
        // frame header FF FB 90 64 starts at offset 16, right where the tag ends.
        byte[] head = [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 6, (byte)'T', (byte)'I', (byte)'T', (byte)'2', 0, 0, 0xFF, 0xFB, 0x90, 0x64];
        // Min keeps the copy inside b when n is below the 20 head bytes: Mp3(10) is the bare ID3
        // header, Mp3(0) is empty.
        head.AsSpan(0, Math.Min(head.Length, n)).CopyTo(b);
        return b;
    }

    public static void Authorize(HttpRequestMessage req, string token)
    {
        // A null token sends no header at all, which is how the tests play a signed-out caller.
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Firebase " + token);
    }

    /// <summary>A multipart upload's body: the metadata JSON part, then the data part.</summary>
    public static HttpContent MultipartBody(string metadataJson, HttpContent data)
    {
        var body = new MultipartContent("related") { new StringContent(metadataJson, Encoding.UTF8, "application/json"), data };
        // Set on the content, so whoever posts this body sends the protocol header without adding
        // it to the request.
        body.Headers.TryAddWithoutValidation("X-Goog-Upload-Protocol", "multipart");
        return body;
    }

    public static async Task<(HttpStatusCode Status, JsonNode Body)> Multipart(TestServer t, string name, byte[] bytes, string token, string type = "audio/mpeg", object metadata = null)
    {
        var meta = new Dictionary<string, object> { ["name"] = name, ["contentType"] = type };
        if (metadata != null) meta["metadata"] = metadata;
        var data = new ByteArrayContent(bytes);
        data.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        using var req = new HttpRequestMessage(HttpMethod.Post, Collection(t, "name=" + Uri.EscapeDataString(name))) { Content = MultipartBody(JsonSerializer.Serialize(meta), data) };
        Authorize(req, token);
        return await Answer(await t.Http.SendAsync(req));
    }

    public static async Task<(HttpStatusCode Status, JsonNode Body)> Answer(HttpResponseMessage resp)
    {
        var text = await resp.Content.ReadAsStringAsync();
        // JsonNode.Parse throws on empty text, so an empty body becomes null.
        return (resp.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    /// <summary>Starts a resumable upload: the answer, and the upload URL it gave.</summary>
    public static async Task<(HttpResponseMessage Response, string UploadUrl)> StartResumable(TestServer t, string name, long size, string token, string type = "audio/mpeg")
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Collection(t, "name=" + Uri.EscapeDataString(name)))
        {
            Content = new StringContent(JsonSerializer.Serialize(new { name, contentType = type }), Encoding.UTF8, "application/json"),
        };
        req.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        req.Headers.Add("X-Goog-Upload-Command", "start");
        // Only a declaration: the chunks sent later may hold fewer or more bytes, and tests use
        // that.
        req.Headers.Add("X-Goog-Upload-Header-Content-Length", size.ToString());
        req.Headers.Add("X-Goog-Upload-Header-Content-Type", type);
        Authorize(req, token);
        var resp = await t.Http.SendAsync(req);
        return (resp, resp.Headers.TryGetValues("X-Goog-Upload-URL", out var v) ? v.Single() : null);
    }

    public static async Task<HttpResponseMessage> ResumableCommand(TestServer t, string uploadUrl, string command, long offset, byte[] chunk, string token)
    {
        // A query carries no bytes; null becomes an empty body.
        using var req = new HttpRequestMessage(HttpMethod.Post, uploadUrl) { Content = new ByteArrayContent(chunk ?? []) };
        req.Headers.Add("X-Goog-Upload-Command", command);
        req.Headers.Add("X-Goog-Upload-Offset", offset.ToString());
        Authorize(req, token);
        return await t.Http.SendAsync(req);
    }

    public static string Header(HttpResponseMessage r, string name) => r.Headers.TryGetValues(name, out var v) ? v.Single() : null;

    /// <summary>What the store holds under the name, as its owner reads it: (status, metadata).</summary>
    public static async Task<(HttpStatusCode Status, JsonNode Meta)> Stat(TestServer t, string name, string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Object(t, name));
        Authorize(req, token);
        return await Answer(await t.Http.SendAsync(req));
    }
}
