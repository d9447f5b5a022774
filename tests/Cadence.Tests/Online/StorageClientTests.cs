/*
 * Follows one song file through its life on a LocalServer: upload, download by address, a refused
 * overwrite and deletion. InitializeAsync signs in two separate clients, and ownerUid becomes part
 * of the file's path, which is what sets the owner apart from the other player. The steps of the
 * single test build on each other, so their order matters.
 */
using Cadence.Game.PlatformServices;
using Cadence.Tests.Isolation;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>User-song files: the owner uploads with progress, anyone with the address downloads, others cannot write, the owner deletes.</summary>
[ParallelSafe]
public sealed class StorageClientTests : IAsyncLifetime
{
    private LocalServer server;
    private LocalServer.Client owner, other;
    private string ownerUid;

    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync();
        owner = server.NewClient();
        other = server.NewClient();
        ownerUid = await owner.SignInNewAccountAsync(GoogleAuthProvider.ProviderId, "Owner");
        await other.SignInNewAccountAsync(GoogleAuthProvider.ProviderId, "Other");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Upload_download_address_refusal_and_delete()
    {
        var bytes = new byte[300_000];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(bytes);
        new byte[] { 0xFF, 0xFB, 0x90, 0x64 }.CopyTo(bytes, 0); // the store keeps only MP3 audio (an MPEG frame where it starts) as a song's audio
        var file = owner.Storage.GetReference("UserSongs/" + ownerUid + "/song_1.mp3");
        var reports = new List<UploadState>();
        var meta = await file.PutBytesAsync(bytes, "audio/mpeg", new SyncProgress<UploadState>(reports.Add));
        Assert.Equal(bytes.Length, meta.SizeBytes);
        Assert.NotEmpty(meta.DownloadTokens);
        // At least one report must fall strictly between 0 and 300,000 bytes, so a single report
        // at the end is not enough.
        Assert.Contains(reports, r => r.BytesTransferred > 0 && r.BytesTransferred < bytes.Length);
        Assert.Equal(bytes.Length, reports[^1].BytesTransferred);

        // The address works without any sign-in, as a capability.
        var url = await file.GetDownloadUrlAsync();
        // A new OnlineHttp that is given nothing of the owner's sign-in.
        var fetched = await new OnlineHttp().SendAsync(HttpMethod.Get, url.ToString());
        Assert.Equal(200, fetched.Status);
        Assert.Equal(bytes, fetched.Body);

        var intruder = other.Storage.GetReference("UserSongs/" + ownerUid + "/song_1.mp3");
        var refused = await Assert.ThrowsAsync<FirebaseException>(() => intruder.PutBytesAsync(new byte[10], "audio/mpeg"));
        Assert.Equal(403, refused.Status);
        // The owner still reads the first bytes, so the refused upload changed nothing.
        Assert.Equal(bytes, await file.GetBytesAsync(1_000_000));

        await file.DeleteAsync();
        var gone = await Assert.ThrowsAsync<FirebaseException>(() => file.GetDownloadUrlAsync());
        Assert.Equal("object-not-found", gone.Code);
    }

    /// <summary>
    /// The library's Progress&lt;T&gt; posts its callbacks, so some could arrive after the upload
    /// was awaited. This one calls back before Report returns, and the list is complete when it is
    /// checked.
    /// </summary>
    private sealed class SyncProgress<T> : IProgress<T>
    {
        private readonly Action<T> report;
        public SyncProgress(Action<T> report) => this.report = report;
        /// <summary>
        /// List.Add is not thread-safe, so reports from different threads take turns.
        /// </summary>
        public void Report(T value) { lock (this) report(value); }
    }
}
