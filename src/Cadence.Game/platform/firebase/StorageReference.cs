/*
 * Names an object in the storage by its path and uploads, downloads, inspects or deletes it
 * through FirebaseStorage.SendAsync. A reference never changes; Child returns a new one for a
 * longer path. The requests run on the thread pool, and an unsuccessful answer becomes an
 * exception that names the operation and the path. Upload and metadata reads share ReadMetadata,
 * and the download address is built from a metadata read, since it needs a token found there.
 * ProgressContent writes an upload's bytes in pieces so that progress can be reported between
 * them.
 */
using System.Text.Json;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>Progress of an upload: bytes sent of the total.</summary>
public readonly record struct UploadState(long BytesTransferred, long TotalByteCount);

/// <summary>What the storage keeps about a stored file.</summary>
public sealed class StorageMetadata
{
    /// <summary>
    /// Each is null when the answer lacks the property or holds something other than a text there.
    /// </summary>
    public string Name, Bucket, ContentType, Md5Hash;
    /// <summary>
    /// Zero when the answer gives no size that reads as a whole number.
    /// </summary>
    public long SizeBytes;
    /// <summary>The download tokens, first one first; empty when the file has none.</summary>
    public IReadOnlyList<string> DownloadTokens = Array.Empty<string>();
}

/// <summary>One file (or folder name) in the storage.</summary>
public sealed class StorageReference
{
    private readonly FirebaseStorage storage;

    /// <summary>The object name, "UserSongs/uid/key.mp3"; empty for the root.</summary>
    public string Path { get; }
    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the cut starts at 0 and the whole path is the name.
    /// </summary>
    public string Name => Path.Length == 0 ? "" : Path.Substring(Path.LastIndexOf('/') + 1);

    internal StorageReference(FirebaseStorage storage, string path)
    {
        this.storage = storage;
        Path = path;
    }

    /// <summary>
    /// Empty segments are dropped, so "a//b/" adds "a" and "b", and a null or empty path gives a
    /// reference to the same path. Only the new segments are checked.
    /// </summary>
    public StorageReference Child(string path)
    {
        var parts = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var p in parts)
            if (p == "." || p == ".." || p.Any(char.IsControl)) throw new ArgumentException("Invalid storage path segment \"" + p + "\"");
        // Splitting an empty path would give one empty segment and so a leading slash in the
        // result; the root therefore starts from no segments.
        var all = (Path.Length == 0 ? Array.Empty<string>() : Path.Split('/')).Concat(parts);
        return new StorageReference(storage, string.Join("/", all));
    }

    /// <summary>
    /// Escaping turns the slashes of the path into %2F, so the whole object name is a single
    /// segment of the address. The root has no such address and throws.
    /// </summary>
    private string ObjectUrl
    {
        get
        {
            if (Path.Length == 0) throw new InvalidOperationException("The storage root is not a file");
            return storage.ObjectsUrl + "/" + Uri.EscapeDataString(Path);
        }
    }

    /// <summary>Stores <paramref name="bytes"/> under this name, replacing a file of the same name.</summary>
    public Task<StorageMetadata> PutBytesAsync(byte[] bytes, string contentType = null, IProgress<UploadState> progress = null, CancellationToken cancel = default)
    {
        // The array is not copied, so the caller must leave it unchanged until the task ends.
        if (bytes == null) throw new ArgumentException("PutBytesAsync needs the bytes");
        string url = storage.ObjectsUrl + "?name=" + Uri.EscapeDataString(Path);
        var type = FirebaseStorage.ContentType(contentType);
        string metadata = JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = Path, ["contentType"] = type.ToString() });
        // The multipart form: the file's metadata as JSON, then its bytes, in one request.
        HttpContent Body()
        {
            // Each call builds a fresh form, because a content object belongs to one request and
            // may be disposed with it. Progress starts again from 0 with each form that is
            // written.
            var body = new MultipartContent("related") { new StringContent(metadata, System.Text.Encoding.UTF8, "application/json"), new ProgressContent(bytes, type, progress, cancel) };
            body.Headers.TryAddWithoutValidation("X-Goog-Upload-Protocol", "multipart");
            return body;
        }
        // A token cancelled beforehand ends the task without a request.
        return Task.Run(async () =>
        {
            var r = await storage.SendAsync(HttpMethod.Post, url, Body, cancel: cancel).ConfigureAwait(false);
            if (!r.IsSuccess) throw FirebaseStorage.Error("Upload of", Path, r);
            return ReadMetadata(r);
        }, cancel);
    }

    public Task<StorageMetadata> GetMetadataAsync(CancellationToken cancel = default)
    {
        // Read before the task starts, so at the root the exception reaches the caller directly
        // and not through the task. The methods below do the same.
        string url = ObjectUrl;
        return Task.Run(async () =>
        {
            var r = await storage.SendAsync(HttpMethod.Get, url, null, cancel: cancel).ConfigureAwait(false);
            if (!r.IsSuccess) throw FirebaseStorage.Error("Metadata of", Path, r);
            return ReadMetadata(r);
        }, cancel);
    }

    /// <summary>The address anyone can download the file from (it holds the file's download token).</summary>
    public Task<Uri> GetDownloadUrlAsync(CancellationToken cancel = default)
    {
        string url = ObjectUrl;
        // Runs after a failed metadata read as well, which is why the result is taken first. The
        // default scheduler keeps this step off the caller's own scheduler.
        return GetMetadataAsync(cancel).ContinueWith(t =>
        {
            // GetResult rethrows the original exception, where t.Result would wrap it in an
            // AggregateException.
            var m = t.GetAwaiter().GetResult();
            // The status is 200 because the request itself succeeded; only the token is missing.
            if (m.DownloadTokens.Count == 0)
                throw new FirebaseException(200, "no-download-url", "The file " + Path + " has no download address");
            return new Uri(url + "?alt=media&token=" + Uri.EscapeDataString(m.DownloadTokens[0]));
        }, TaskScheduler.Default);
    }

    /// <summary>The file's bytes; fails when it is larger than <paramref name="maxDownloadSizeBytes"/>.</summary>
    public Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes, CancellationToken cancel = default)
    {
        // With alt=media the answer is the file's content; the same address without it gives the
        // metadata.
        string url = ObjectUrl + "?alt=media";
        return Task.Run(async () =>
        {
            // The size limit is handed to SendAsync; nothing here checks the length afterwards.
            var r = await storage.SendAsync(HttpMethod.Get, url, null, cancel: cancel, maxBytes: maxDownloadSizeBytes).ConfigureAwait(false);
            if (!r.IsSuccess) throw FirebaseStorage.Error("Download of", Path, r);
            return r.Body;
        }, cancel);
    }

    /// <summary>
    /// The task carries no value: it completes on a successful answer, whose body is ignored, and
    /// fails on any other.
    /// </summary>
    public Task DeleteAsync(CancellationToken cancel = default)
    {
        string url = ObjectUrl;
        return Task.Run(async () =>
        {
            var r = await storage.SendAsync(HttpMethod.Delete, url, null, cancel: cancel).ConfigureAwait(false);
            if (!r.IsSuccess) throw FirebaseStorage.Error("Removal of", Path, r);
        }, cancel);
    }

    /// <summary>
    /// Turns an answer into metadata, tolerating absent properties. Tokens come as one
    /// comma-separated text: "a, b" gives "a" and "b", and a missing text gives an empty list.
    /// </summary>
    private static StorageMetadata ReadMetadata(RestResponse r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.Body);
            var root = doc.RootElement;
            string S(string n) => root.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // The size may come as a text or as a number: "1024" and 1024 both give 1024. Anything
            // that does not parse leaves 0 instead of failing the call.
            long.TryParse(S("size") ?? (root.TryGetProperty("size", out var sz) && sz.ValueKind == JsonValueKind.Number ? sz.GetRawText() : "0"), out long size);
            return new StorageMetadata
            {
                Name = S("name"),
                Bucket = S("bucket"),
                ContentType = S("contentType"),
                Md5Hash = S("md5Hash"),
                SizeBytes = size,
                DownloadTokens = (S("downloadTokens") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            };
        }
        catch (JsonException e)
        {
            // Keeps the answer's status and the parse error as the cause, so callers meet a
            // FirebaseException here too.
            throw new FirebaseException(r.Status, FirebaseException.BadResponse, "The storage answered with text that is not JSON", e);
        }
    }

    public override string ToString() => Path;

    /// <summary>A body that reports how much of it has been sent.</summary>
    private sealed class ProgressContent : HttpContent
    {
        /// <summary>
        /// The step between two reports: 150000 bytes go out as 65536, 65536 and 18928, with
        /// reports at 0, 65536, 131072 and 150000.
        /// </summary>
        private const int Chunk = 64 * 1024;
        private readonly byte[] bytes;
        private readonly IProgress<UploadState> progress;
        /// <summary>
        /// Held as a field because the overridden write method below receives no token.
        /// </summary>
        private readonly CancellationToken cancel;

        public ProgressContent(byte[] bytes, System.Net.Http.Headers.MediaTypeHeaderValue type, IProgress<UploadState> progress, CancellationToken cancel)
        {
            this.bytes = bytes;
            this.progress = progress;
            this.cancel = cancel;
            Headers.ContentType = type;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext context)
        {
            long sent = 0;
            progress?.Report(new UploadState(0, bytes.Length));
            // An empty file skips the loop: it reports 0 of 0 and writes nothing.
            while (sent < bytes.Length)
            {
                int n = (int)Math.Min(Chunk, bytes.Length - sent);
                await stream.WriteAsync(bytes.AsMemory((int)sent, n), cancel).ConfigureAwait(false);
                // Counted only once the write has completed, so a report covers bytes the stream
                // has accepted, not bytes the server has confirmed.
                sent += n;
                progress?.Report(new UploadState(sent, bytes.Length));
            }
        }

        /// <summary>
        /// The exact length is known up front, which lets the enclosing form work out its own total
        /// length as well.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
