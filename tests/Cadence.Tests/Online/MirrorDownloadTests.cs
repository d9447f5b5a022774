/*
 * Downloads a song from the local server's mirror folder and checks the stored bytes, the reported
 * progress and the notes read from the result. InitializeAsync points the mirror list at the
 * server before CheckVersions takes it over. Downloads move on only while a test steps the runner,
 * with short sleeps so the network gets real time. Each download callback sets a nullable flag,
 * where null means it has not answered yet.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Core;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>A catalogue song that only the mirror has, fetched by the game's own download path from the local server.</summary>
public sealed class MirrorDownloadTests : IAsyncLifetime
{
    private readonly HeadlessRunner run = new();
    private readonly TempDataFolder data = new();
    private LocalServer server;

    public async Task InitializeAsync()
    {
        PlayerPrefs.Store = new MemoryPrefStore();
        server = await LocalServer.StartAsync();
        var rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        // A JSON map with one entry, whose value is the folder address that song paths are
        // appended to.
        rc.Songs_MIDI_Path = "{\"1\":\"" + server.BaseUrl + "/mirror/Songs/MIDI/\"}";
        var manager = new GameObject("SongManager").AddComponent<SongManager>();
        run.Step();
        // The catalogue's readiness takes the mirror list from the remote settings.
        manager.CheckVersions();
    }

    public async Task DisposeAsync()
    {
        // ToList copies the roots first, because destroying them changes the collection being
        // walked.
        foreach (var go in run.World.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        await server.DisposeAsync();
        data.Dispose();
    }

    [Fact]
    public void A_mirror_song_downloads_with_progress_and_reads_as_a_note_list()
    {
        const string path = "cadence_night_drive.mp3";
        var song = new Song { path = path, name = "Night Drive" };
        bool? ok = null;
        var progress = new List<float>();
        SongFiles.DownloadSongData(song, r => ok = r);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (ok == null && DateTime.UtcNow < until)
        {
            progress.Add(SongFiles.GetProgress(song));
            run.Step();
            Thread.Sleep(1);
        }
        Assert.True(ok, "the download did not succeed");
        // A fall is accepted only to exactly 0: 0.2, 0.6, 0, 0.3 passes, while 0.6, 0.5 fails.
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1] || progress[i] == 0f, "progress went back");
        Assert.Contains(progress, p => p > 0f);

        string mirrored = Path.Combine(AppContext.BaseDirectory, "assets", "mirror", "Songs", "MIDI", path);
        Assert.Equal(File.ReadAllBytes(mirrored), File.ReadAllBytes(FileHelper.LocalPath(path)));

        List<NoteData> notes = null;
        string error = null;
        // The notes are read from the path SongToMidi gives, and one of the two callbacks must
        // have run by the time the call returns, since no frame is stepped before the asserts.
        NoteGeneration.GetNotes(File.ReadAllBytes(FileHelper.LocalPath(Util.SongToMidi(path))), NoteTab.Easy, (list, _) => notes = list, e => error = e);
        Assert.Null(error);
        Assert.NotNull(notes);
        Assert.True(notes.Count > 20, "only " + notes.Count + " notes");
    }

    [Fact]
    public void A_song_the_mirror_lacks_fails_with_the_no_mirror_error()
    {
        var song = new Song { path = "cadence_no_such_song.mp3" };
        bool? ok = null;
        SongFiles.DownloadSongData(song, r => ok = r);
        Assert.True(run.StepUntil(() => { Thread.Sleep(1); return ok != null; }, 20000));
        // Null would fail here as well, so the callback must really have answered false.
        Assert.False(ok);
        Assert.False(File.Exists(FileHelper.LocalPath(song.path)));
    }
}
