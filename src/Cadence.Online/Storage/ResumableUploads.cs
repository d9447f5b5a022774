/*
 * Takes a file in over several requests. Start checks the metadata, asks the StorageEndpoint for a
 * size limit and registers a session with an empty staging file; Continue finds that session again
 * and runs the commands in the request's header, with Append writing chunks and the endpoint's
 * Finish taking over the complete file. The session table is guarded by a lock on itself. Within a
 * session, the Busy flag lets one upload or finalize run at a time.
 */
using System.Globalization;
using System.Security.Cryptography;
using Cadence.Online.Hosting;
using Microsoft.AspNetCore.Http;

namespace Cadence.Online.Storage;

/// <summary>
/// The resumable form of upload: a start (the metadata, judged by the rules with the declared size)
/// opens a session at an upload URL; "upload" commands append chunks at the offset received so far,
/// "finalize" makes the object, "query" tells how much arrived, "cancel" drops it. A session belongs
/// to the caller who started it, lives in memory and in one staging file, and is dropped when idle
/// for an hour; each caller has a few at a time.
/// </summary>
internal sealed class ResumableUploads
{
    /// <summary>
    /// The per-caller count goes by uid, so callers without one share a single allowance of four.
    /// </summary>
    const int MaxPerCaller = 4, MaxSessions = 256;
    static readonly TimeSpan Idle = TimeSpan.FromHours(1);

    sealed class Session
    {
        public string Id, Bucket, Name, Uid, Staging;
        public UploadMetadata Meta;
        /// <summary>
        /// Null when the client declared no size; then only Limit bounds the upload.
        /// </summary>
        public long? Declared;
        /// <summary>
        /// Received is the count of bytes kept and also the only offset the next chunk may start
        /// at.
        /// </summary>
        public long Limit, Received, LastMs;
        /// <summary>
        /// 0 when free, 1 while a request appends or finalizes; an int so that Interlocked can swap
        /// it.
        /// </summary>
        public int Busy;
    }

    readonly ServerContext _s;
    readonly StorageEndpoint _store;
    readonly Dictionary<string, Session> _sessions = new(StringComparer.Ordinal);

    public ResumableUploads(ServerContext s, StorageEndpoint store) { _s = s; _store = store; }

    static string Uid(Dictionary<string, object> auth) => auth?.GetValueOrDefault("uid") as string;

    static void Status(HttpResponse r, string status, long? received = null)
    {
        r.Headers["X-Goog-Upload-Status"] = status;
        if (received is long n) r.Headers["X-Goog-Upload-Size-Received"] = n.ToString(CultureInfo.InvariantCulture);
    }

    public async Task Start(HttpContext ctx, string bucket, Dictionary<string, object> auth)
    {
        if (ctx.Request.ContentLength > 64 * 1024) { await StorageEndpoint.Refuse(ctx, 400, "A resumable upload starts with its metadata only."); return; }
        var (meta, problem) = UploadMetadata.Parse(await StorageEndpoint.ReadSmall(ctx.Request.Body, ctx.RequestAborted));
        if (problem != null) { await StorageEndpoint.Error(ctx, 400, problem); return; }
        var name = Http.Query(ctx, "name") ?? meta.Name;
        if (!StorageEndpoint.ValidName(name)) { await StorageEndpoint.Error(ctx, 400, "Invalid object name."); return; }
        var headerType = ctx.Request.Headers["X-Goog-Upload-Header-Content-Type"].ToString();
        // The metadata's type wins over the header's. The check comes after the choice, so it
        // covers either source.
        meta.ContentType ??= headerType.Length > 0 ? headerType : "application/octet-stream";
        if (!UploadMetadata.HeaderSafe(meta.ContentType)) { await StorageEndpoint.Error(ctx, 400, UploadMetadata.Unsafe("contentType")); return; }
        long? declared = null;
        var length = ctx.Request.Headers["X-Goog-Upload-Header-Content-Length"].ToString();
        if (length.Length > 0)
        {
            // NumberStyles.None takes digits only, so "-1", "+5" and numbers too big for a long
            // are refused.
            if (!long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var d)) { await StorageEndpoint.Error(ctx, 400, "Invalid X-Goog-Upload-Header-Content-Length."); return; }
            declared = d;
        }
        long limit = _store.SizeLimit(bucket, name, auth, meta);
        // A negative limit means no permission. An undeclared size compares as false here and is
        // held to the limit chunk by chunk in Append.
        if (limit < 0 || declared > limit) { await StorageEndpoint.Error(ctx, 403, "Permission denied."); return; }

        var session = new Session { Bucket = bucket, Name = name, Uid = Uid(auth), Meta = meta, Declared = declared, Limit = limit, LastMs = _s.NowMs };
        // Sweeping, counting and adding share one lock, so two starts cannot both take the last
        // place.
        lock (_sessions)
        {
            // Idle sessions are swept only here, when another upload starts. ToList is needed
            // because Drop removes from the dictionary being walked; its own lock on the table is
            // re-entrant.
            foreach (var old in _sessions.Values.Where(x => x.Busy == 0 && _s.NowMs - x.LastMs > Idle.TotalMilliseconds).ToList()) Drop(old);
            // Null carries the refusal out of the lock, where awaiting is not allowed.
            if (_sessions.Count >= MaxSessions || _sessions.Values.Count(x => x.Uid == session.Uid) >= MaxPerCaller) session = null;
            else
            {
                session.Id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
                var (path, file) = _s.Objects.NewStaging();
                // Closed at once because each chunk reopens the file, and the store opens it
                // unshared. The session is registered last, so a failure to create the file leaves
                // no entry behind.
                file.Dispose();
                session.Staging = path;
                _sessions[session.Id] = session;
            }
        }
        if (session == null) { await StorageEndpoint.Error(ctx, 429, "Too many uploads are in progress; finish or cancel one first."); return; }
        Status(ctx.Response, "active");
        ctx.Response.Headers["X-Goog-Upload-URL"] = $"{ctx.Request.Scheme}://{ctx.Request.Host}/v0/b/{Uri.EscapeDataString(bucket)}/o"
            + $"?name={Uri.EscapeDataString(name)}&uploadType=resumable&upload_id={session.Id}&upload_protocol=resumable";
        ctx.Response.Headers["X-Goog-Upload-Chunk-Granularity"] = "262144";
        ctx.Response.StatusCode = 200;
    }

    /// <summary>
    /// Leaves the staging file alone, for a finalize that still needs it; Drop deletes it too.
    /// </summary>
    void Forget(Session session) { lock (_sessions) _sessions.Remove(session.Id); }

    void Drop(Session session)
    {
        Forget(session);
        // A file that cannot be deleted now is removed by ObjectStore.DropStaging at the next
        // start.
        try { File.Delete(session.Staging); } catch (IOException) { }
    }

    public async Task Continue(HttpContext ctx, string bucket, string id, Dictionary<string, object> auth)
    {
        Session session;
        lock (_sessions) session = _sessions.GetValueOrDefault(id);
        if (session == null || session.Bucket != bucket) { await StorageEndpoint.Refuse(ctx, 404, "Not Found."); return; }
        if (session.Uid != Uid(auth)) { await StorageEndpoint.Forbidden(ctx); return; }
        // One request may carry several commands: "upload, finalize" appends the last chunk and
        // then makes the object.
        var commands = ctx.Request.Headers["X-Goog-Upload-Command"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.ToLowerInvariant()).ToHashSet();
        if (commands.Contains("cancel")) { Drop(session); Status(ctx.Response, "cancelled"); ctx.Response.StatusCode = 200; return; }
        // Answered without taking Busy, so a client can ask while a chunk is running; the count
        // then leaves that chunk out.
        if (commands.Contains("query")) { Status(ctx.Response, "active", session.Received); ctx.Response.StatusCode = 200; return; }
        bool upload = commands.Contains("upload"), finalize = commands.Contains("finalize");
        if (!upload && !finalize) { await StorageEndpoint.Refuse(ctx, 400, "X-Goog-Upload-Command is one of start, upload, finalize, query, cancel."); return; }
        if (Interlocked.CompareExchange(ref session.Busy, 1, 0) != 0) { await StorageEndpoint.Refuse(ctx, 409, "Another request of this upload is in progress."); return; }
        (int Status, string Message)? refusal = null;
        // Tells the finally block that the session has left the table, so the staging file has to
        // be cleaned up there.
        bool finishing = false;
        try
        {
            if (upload) refusal = await Append(ctx, session);
            if (refusal != null) { }
            else if (!finalize)
            {
                Status(ctx.Response, "active", session.Received);
                ctx.Response.StatusCode = 200;
            }
            else
            {
                finishing = true;
                // Forgotten before the outcome is known: a finalize that fails cannot be retried
                // on this session. With 1000 bytes declared and 900 received, the client has to
                // start over.
                Forget(session);
                if (session.Declared is long d && d != session.Received)
                    await StorageEndpoint.Error(ctx, 400, "The upload's size does not match the size declared at its start.");
                else await _store.Finish(ctx, bucket, session.Name, auth, session.Staging, session.Received, session.Meta, r => Status(r, "final"));
            }
        }
        finally
        {
            if (finishing && File.Exists(session.Staging)) File.Delete(session.Staging);
            // Set before Busy is released, so the idle sweep never sees a free session with its
            // old time.
            session.LastMs = _s.NowMs;
            Volatile.Write(ref session.Busy, 0);
        }
        // Refused once the session is free again: a refusal waits a moment before cutting the connection.
        if (refusal is var (status, message)) await StorageEndpoint.Refuse(ctx, status, message);
    }

    /// <summary>Appends one chunk at the offset the client names; the refusal to answer with, if any.</summary>
    async Task<(int, string)?> Append(HttpContext ctx, Session session)
    {
        // A missing header fails too, so even the first chunk must say 0. After 262144 bytes, a
        // chunk sent again at 0 is refused, with the received count in the headers to resume from.
        if (!long.TryParse(ctx.Request.Headers["X-Goog-Upload-Offset"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var offset) || offset != session.Received)
        {
            Status(ctx.Response, "active", session.Received);
            return (400, "X-Goog-Upload-Offset must be the number of bytes received so far.");
        }
        // With a limit of 1000 and 900 received, room is 100: a chunk of 100 bytes is kept, while
        // a count of 101 drops the whole session below.
        long room = session.Limit - session.Received, n;
        try
        {
            using var file = _s.Objects.OpenStaging(session.Staging, FileMode.Open);
            // The file opens at position 0, where writing would overwrite the earlier chunks.
            if (file.CanSeek) file.Position = session.Received;
            try { n = await StorageEndpoint.CopyBounded(ctx.Request.Body, file, room, ctx.RequestAborted); }
            catch (Http.ClientGone)
            {
                // What came of a chunk cut short is dropped; the client resumes from the last whole one.
                if (file.CanSeek) file.SetLength(session.Received);
                throw;
            }
        }
        catch (Exception ex) when (ex is not Http.ClientGone)
        {
            // After any other failure, such as a full disk, the file's content is uncertain, so
            // the session goes; a client that merely disconnected keeps its own.
            Drop(session);
            throw;
        }
        if (n > room) { Drop(session); return (403, "Permission denied."); }
        // Moved on only once the whole chunk is written and the file closed, so Received never
        // counts bytes of a chunk that failed.
        session.Received += n;
        return null;
    }
}
