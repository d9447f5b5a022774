using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Cadence.Online.Hosting;

/// <summary>Small helpers every endpoint shares: JSON answers, bounded body reads, raw paths.</summary>
internal static class Http
{
    public const string JsonType = "application/json; charset=utf-8";

    public sealed class BodyTooLarge : Exception { }
    public sealed class ClientGone : Exception { }

    public static async Task Send(HttpContext ctx, int status, byte[] body, string contentType = JsonType)
    {
        ctx.Response.StatusCode = status;
        if (body == null) return;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    public static Task SendJson(HttpContext ctx, int status, object value)
        => Send(ctx, status, JsonSerializer.SerializeToUtf8Bytes(value));

    /// <summary>Reads the whole body, refusing more than max bytes; a client that goes away gives ClientGone.</summary>
    public static async Task<byte[]> ReadBody(HttpContext ctx, int max)
    {
        if (ctx.Request.ContentLength > max) throw new BodyTooLarge();
        if (ctx.Request.ContentLength is long known) return await ReadKnown(ctx, (int)known);
        var ms = new MemoryStream();
        var buf = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await ctx.Request.Body.ReadAsync(buf, ctx.RequestAborted);
                if (n == 0) break;
                if (ms.Length + n > max) throw new BodyTooLarge();
                ms.Write(buf, 0, n);
            }
        }
        catch (BodyTooLarge) { throw; }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or BadHttpRequestException or Microsoft.AspNetCore.Connections.ConnectionResetException)
        {
            throw new ClientGone();
        }
        return ms.ToArray();
    }

    /// <summary>A body of a length given before: read straight into an array of that size.</summary>
    static async Task<byte[]> ReadKnown(HttpContext ctx, int length)
    {
        var body = new byte[length];
        int read = 0;
        try
        {
            while (read < length)
            {
                int n = await ctx.Request.Body.ReadAsync(body.AsMemory(read), ctx.RequestAborted);
                if (n == 0) throw new ClientGone();
                read += n;
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or BadHttpRequestException or Microsoft.AspNetCore.Connections.ConnectionResetException)
        {
            throw new ClientGone();
        }
        return body;
    }

    /// <summary>The request path as sent, still percent-encoded (so "%2F" inside a segment survives).</summary>
    public static string RawPath(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "/";
        int q = raw.IndexOf('?');
        return q >= 0 ? raw[..q] : raw;
    }

    /// <summary>
    /// Ends a request whose body never arrived whole. The client has usually hung up; if it is still
    /// there (a malformed body framing, say) it learns that nothing was done.
    /// </summary>
    public static Task Unreadable(HttpContext ctx, Action<string> log, string where)
    {
        log($"[{where}] a request body could not be read whole (the client went away or framed it badly); nothing was written");
        if (ctx.Response.HasStarted || ctx.RequestAborted.IsCancellationRequested) return Task.CompletedTask;
        return SendJson(ctx, 400, new Dictionary<string, string> { ["error"] = "The request body could not be read." });
    }

    /// <summary>Who is calling, for limits and counts: the peer's address.</summary>
    public static string Caller(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static string Query(HttpContext ctx, string name)
        => ctx.Request.Query.TryGetValue(name, out var v) ? v.ToString() : null;

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
