/*
 * Checks the two ways the home screen makes sound: menu music through the SuperpoweredSDK player,
 * and song previews through the audio source of GroundMusic. Files open on worker threads in real
 * time while fades and playback follow stepped frames, so StepUntil waits for loads and
 * StepSeconds then advances a known amount of game time. Previews are told apart by clip length,
 * about 20 seconds for a preview clip and over 25 for a full song. Song position, mirror list and
 * retry count are static, so the constructor and Dispose reset them around each test.
 */
using System.Net;
using Cadence.Engine;
using Cadence.Game;
using Cadence.Tests.Browser;
using Cadence.Tests.Engine;
using Xunit;

namespace Cadence.Tests.Play.Audio;

/// <summary>The home screen's music: the looping menu song and the song previews.</summary>
public class GroundMusicTests : IDisposable
{
    private readonly BrowserFixture fx = new();
    /// <summary>
    /// Field initializers run in order, so this is the list as it stands once the fixture is built.
    /// Holding the reference is enough, because the tests assign new lists and do not edit this
    /// one.
    /// </summary>
    private readonly List<string> mirrorsBefore = SongFiles.songPaths;
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    public GroundMusicTests()
    {
        GroundMusic.songID = "";
        GroundMusic.time = 0f;
        SongFiles.retry_times = 0;
        // Fixes a frame at a sixtieth of a second, which StepSeconds relies on when it turns
        // seconds into frames.
        fx.Run.Source.FrameDelta = 1f / 60f;
    }

    /// <summary>
    /// The statics are put back before the fixture goes, so the next test finds neither this one's
    /// mirrors nor its resume position.
    /// </summary>
    public void Dispose()
    {
        SongFiles.songPaths = mirrorsBefore;
        GroundMusic.songID = "";
        GroundMusic.time = 0f;
        fx.Dispose();
    }

    /// <summary>
    /// Reuses a living player, so that a test does not end up with two of them in one world.
    /// </summary>
    private SuperpoweredSDK Player() =>
        SuperpoweredSDK.instance.IsAlive() ? SuperpoweredSDK.instance : new GameObject("SuperpoweredSDK").AddComponent<SuperpoweredSDK>();

    /// <summary>
    /// The limit is real time, and the short sleep gives worker threads a chance to finish a load.
    /// An unknown amount of game time passes meanwhile, so exact timings have to be measured from
    /// the moment this returns. A timeout fails the test here.
    /// </summary>
    private void StepUntil(Func<bool> done, int ms = 20000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.ElapsedMilliseconds < ms) { fx.Run.Step(); Thread.Sleep(1); }
        Assert.True(done(), "timed out");
    }

    /// <summary>
    /// Steps without sleeping, so game time runs ahead of the clock: 1.5 seconds is 90 frames. A
    /// part of a frame is rounded up.
    /// </summary>
    private void StepSeconds(float seconds)
    {
        for (int i = 0; i < (int)Math.Ceiling(seconds * 60f); i++) fx.Run.Step();
    }

    /// <summary>A local song whose audio is a built-in file.</summary>
    private Song LocalSong(string file = "cadence_paper_skyline.mp3")
    {
        var song = new Song(Path.Combine(Assets, "songs", file), "mine", 110, 0, 0, "OPEN", 0);
        fx.SetLocal(song);
        return song;
    }

    /// <summary>The menu music of a local song, loaded into the music player.</summary>
    private SuperpoweredSDK StartMenuSong()
    {
        // The player is in the world before the music is requested. Both conditions are needed
        // afterwards: GroundMusic has finished loading and the player itself is ready.
        var player = Player();
        fx.Music.PlayMusic(LocalSong().path);
        StepUntil(() => !fx.Music.isLoading && player.isReady);
        return player;
    }

    /// <summary>
    /// Stops the music after about four seconds of play, then checks that a call without a path
    /// carries on from there.
    /// </summary>
    [Fact]
    public void MenuMusic_PlaysTheSongInALoopAtLowVolume_AndResumesWhereItStopped()
    {
        var player = StartMenuSong();
        var music = fx.Music;
        StepSeconds(1f);
        Assert.True(player.IsPlaying());
        Assert.Equal(GroundMusic.MenuVolume, player.GetVolume(), 2);
        Assert.True(player.audioSource.loop);

        StepSeconds(3f);
        music.StopMusic(false);
        // Read straight after the stop, before another frame. One second and then three have been
        // stepped, hence a range around 4.
        float stoppedAt = GroundMusic.time;
        Assert.InRange(stoppedAt, 3.5f, 4.5f);
        StepSeconds(0.5f);
        Assert.False(player.IsPlaying());

        // a later call with the song still loaded picks up at the same place
        music.PlayMusic(null);
        fx.Run.Step();
        Assert.True(player.IsPlaying());
        // One frame has passed since the restart, so the position may lie slightly past the stored
        // one. A restart from the beginning would fall far below the range.
        Assert.InRange(player.GetPosition(), stoppedAt - 0.05f, stoppedAt + 0.1f);
        StepSeconds(1f);
        Assert.Equal(GroundMusic.MenuVolume, player.GetVolume(), 2);
    }

    /// <summary>
    /// Same pause and resume as above, but driven by the settings switch, which also has to flip
    /// the configuration's flag.
    /// </summary>
    [Fact]
    public void TheMusicSwitchOfTheSettings_StopsTheMenuMusic_AndResumesItWhereItWas()
    {
        var player = StartMenuSong();
        var music = fx.Music;
        StepSeconds(2f);
        var settings = new GameObject("Settings").AddComponent<SettingList>();

        settings.MusicToggle();
        Assert.False(fx.Config.musicIsOn);
        StepSeconds(0.5f);
        Assert.False(player.IsPlaying());
        // Taken half a second after the switch, when the music has gone silent. The further second
        // shows that it stays silent.
        float stoppedAt = GroundMusic.time;
        StepSeconds(1f);
        Assert.False(player.IsPlaying());

        settings.MusicToggle();
        Assert.True(fx.Config.musicIsOn);
        StepSeconds(1f);
        Assert.True(player.IsPlaying());
        Assert.Equal(GroundMusic.MenuVolume, player.GetVolume(), 2);
        // After one second of play, a stop at 2.0 has to give a position between 2.9 and 3.2.
        Assert.InRange(player.GetPosition(), stoppedAt + 0.9f, stoppedAt + 1.2f);
    }

    /// <summary>
    /// The first preview is a 20 second clip and the second a full song, so the clip length shows
    /// which of them the source holds at a given moment.
    /// </summary>
    [Fact]
    public void ASecondRowsPreview_LetsTheFirstFadeOutForASecond_ThenStarts()
    {
        string twentySeconds = Path.Combine(Assets, "mirror", "Songs", "Preview", "cadence_night_drive.mp3");
        var first = new Song(twentySeconds, "first", 110, 0, 0, "OPEN", 0);
        var second = new Song(Path.Combine(Assets, "songs", "cadence_paper_skyline.mp3"), "second", 110, 0, 0, "OPEN", 0);
        fx.SetLocal(first, second);
        var music = fx.Music;
        music.PlayMusicOnline(first.path);
        StepUntil(() => music.audioSource.isPlaying);
        // Long enough for the fade-in to finish, so the fade-out measured below starts from full
        // volume.
        StepSeconds(1.5f);
        Assert.Equal(1f, music.audioSource.volume, 3);

        music.PlayMusicOnline(second.path);
        // Frames paced in wall time: the second file opens off the main thread, well before the fade ends.
        for (int i = 0; i < 30; i++)
        {
            fx.Run.Step();
            Thread.Sleep(40);
            // While the first preview is fading, the second file must not replace its clip, even
            // when it has already loaded.
            if (music.waitingStop) Assert.InRange(music.audioSource.clipLength, 19.5f, 20.5f);
        }
        // Thirty frames are half a second of game time, halfway through the one-second fade, so
        // the volume should be near 0.5. In real time they took at least 1.2 seconds.
        Assert.True(music.waitingStop);
        Assert.True(music.audioSource.isPlaying, "the first preview is still heard while it fades");
        Assert.InRange(music.audioSource.clipLength, 19.5f, 20.5f);
        Assert.InRange(music.audioSource.volume, 0.3f, 0.7f);

        StepUntil(() => music.audioSource.clipLength > 25f && music.audioSource.isPlaying);
        Assert.False(music.waitingStop);
        // A position near zero shows that the second song began after the fade and was not running
        // silently during it.
        Assert.InRange(music.audioSource.time, 0f, 0.3f);
    }

    [Fact]
    public void ABuiltInSongsPreview_PlaysItsBundledAudio()
    {
        // no mirror has a preview of a song that ships with the game
        SongFiles.songPaths = new List<string>();
        var song = BrowserFixture.Song("cadence_pocket_rocket.mp3");
        fx.SetCatalogue(song);
        fx.Music.PlayMusicOnline(song.path);
        StepUntil(() => fx.Music.audioSource.isPlaying);
        // Over 25 seconds means the bundled song itself, not a 20 second preview clip.
        Assert.True(fx.Music.audioSource.clipLength > 25f);
        StepSeconds(1.5f);
        Assert.Equal(1f, fx.Music.audioSource.volume, 3);
    }

    /// <summary>
    /// With 0 the mirror list is empty and there is no address to try. With 1 the single mirror
    /// answers 404. Both must end in the same clean-up of the row.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ACatalogueSongsPreview_ThatRunsOutOfMirrors_ClearsTheRowsLoadingMark(int mirrors)
    {
        using var server = new TestHttpServer(c =>
        {
            c.Response.StatusCode = 404;
            c.Response.Close();
        });
        SongFiles.songPaths = Enumerable.Range(1, mirrors).Select(i => server.BaseUrl.TrimEnd('/') + "/m" + i + "/Songs/MIDI/").ToList();
        fx.SetCatalogue(BrowserFixture.Song("gone.mp3"));
        fx.BuildList();
        var row = fx.Row("gone.mp3");
        var gaveUp = new List<string>();
        // The log line that reports giving up is the signal the test waits for. It may be written
        // on another thread, so the list is locked wherever it is used.
        void Watch(LogEntry e) { if (e.Message.Contains("no preview of", StringComparison.Ordinal)) lock (gaveUp) gaveUp.Add(e.Message); }
        Log.Written += Watch;
        try
        {
            SongItem.currentPlayId = "gone.mp3";
            fx.Music.PlayMusicOnline("gone.mp3");
            StepUntil(() => { lock (gaveUp) return gaveUp.Count > 0; });
            // One more frame after the log line, so that the row has been stepped before its mark
            // is read.
            fx.Run.Step();
            Assert.False(row.diskLoadingIcon.ActiveSelf);
        }
        finally
        {
            // Both the log event and the current play id are static, so they are undone even when
            // an assertion fails.
            Log.Written -= Watch;
            SongItem.currentPlayId = null;
        }
    }

    /// <summary>
    /// The switch is off before the song is requested, so the request must neither leave a load
    /// pending nor start the player.
    /// </summary>
    [Fact]
    public void MenuMusic_StaysSilentWhileMusicIsOff()
    {
        var player = Player();
        var song = LocalSong();
        fx.Config.musicIsOn = false;
        fx.Music.PlayMusic(song.path);
        StepSeconds(0.5f);
        Assert.False(fx.Music.isLoading);
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void APreview_FadesInPlaysFadesOutAndLoops()
    {
        // a 20 second preview clip of a local song
        var song = LocalSong();
        string clip = Path.Combine(Assets, "mirror", "Songs", "Preview", "cadence_night_drive.mp3");
        // The song was registered under its old path, so it is registered again once the path
        // points to the short clip.
        song.path = clip;
        fx.SetLocal(song);
        var music = fx.Music;
        music.PlayMusicOnline(clip);
        StepUntil(() => music.audioSource.isPlaying);
        Assert.Contains(fx.Events, e => e.name == "button_click" && (string)e.p["name"] == nameof(BUTTON_NAME.Preview));

        StepSeconds(0.5f);
        // Half a second into a one-second fade-in gives about 0.5. After one second more the
        // volume has reached 1.
        Assert.InRange(music.audioSource.volume, 0.35f, 0.65f);
        StepSeconds(1f);
        Assert.Equal(1f, music.audioSource.volume, 3);
        // fades out over the last second before the end (about 19 s into the clip)
        StepSeconds(17.7f);
        // 0.5 + 1 + 17.7 puts the clip at about 19.2 of its 20 seconds, inside the fade that
        // starts near 19.
        Assert.True(music.waitingStop);
        StepSeconds(1.3f);
        Assert.False(music.waitingStop);
        // and has started again from its beginning
        Assert.True(music.audioSource.isPlaying);
        // 1.3 seconds more make 20.5 in all, so the second pass should be about half a second in.
        Assert.InRange(music.audioSource.time, 0f, 0.6f);
    }

    /// <summary>
    /// Four mirrors answer 404 to everything. The server records the requested paths on its own
    /// thread, hence the lock around the list.
    /// </summary>
    [Fact]
    public void ACatalogueSongsPreview_ThatAlwaysFails_IsTriedSevenTimesOverTheMirrors()
    {
        var asked = new List<string>();
        using var server = new TestHttpServer(c =>
        {
            lock (asked) asked.Add(c.Request.Url.AbsolutePath);
            c.Response.StatusCode = 404;
            c.Response.Close();
        });
        SongFiles.songPaths = Enumerable.Range(1, 4).Select(i => server.BaseUrl.TrimEnd('/') + "/m" + i + "/Songs/MIDI/").ToList();
        fx.SetCatalogue(BrowserFixture.Song("gone.mp3"));
        fx.Music.PlayMusicOnline("gone.mp3");
        StepUntil(() => { lock (asked) return asked.Count >= 7; });
        // Frames and real time go on after the seventh request, so that an eighth would have had
        // time to reach the server.
        StepSeconds(1f);
        Thread.Sleep(200);
        StepSeconds(0.5f);
        lock (asked)
        {
            Assert.Equal(7, asked.Count);
            // The first mirror is asked once and the other three twice, 1 + 3 x 2 = 7. Three
            // characters of a path such as /m2/Songs/Preview/gone.mp3 are enough to name the
            // mirror.
            Assert.Equal(new[] { "/m1", "/m2", "/m2", "/m3", "/m3", "/m4", "/m4" }, asked.Select(p => p.Substring(0, 3)));
            Assert.All(asked, p => Assert.EndsWith("/Songs/Preview/gone.mp3", p));
        }
    }

    [Fact]
    public void ACatalogueSongsPreview_ComesFromTheMirrorsPreviewFolder()
    {
        string served = Path.Combine(Assets, "mirror", "Songs", "Preview", "cadence_copper_sun.mp3");
        using var server = new TestHttpServer(c =>
        {
            // Any other path gets a 404, so a preview that plays must have been fetched from the
            // Preview folder, although the mirror's address names the MIDI folder.
            if (!c.Request.Url.AbsolutePath.EndsWith("/Songs/Preview/cadence_copper_sun.mp3", StringComparison.Ordinal))
            {
                c.Response.StatusCode = 404;
                c.Response.Close();
                return;
            }
            byte[] bytes = File.ReadAllBytes(served);
            // The length goes into the headers, which are sent with the first bytes of the body,
            // so it has to be set before the write.
            c.Response.ContentLength64 = bytes.Length;
            c.Response.OutputStream.Write(bytes);
            c.Response.Close();
        });
        SongFiles.songPaths = new List<string> { server.BaseUrl.TrimEnd('/') + "/Songs/MIDI/" };
        var song = BrowserFixture.Song("cadence_copper_sun.mp3");
        fx.SetCatalogue(song);
        fx.Music.PlayMusicOnline(song.path);
        StepUntil(() => fx.Music.audioSource.isPlaying);
        Assert.InRange(fx.Music.audioSource.clipLength, 19.5f, 20.5f);
        Assert.Equal(song.path, SongList.previewSongID);
    }

    /// <summary>
    /// Needs no server: the file exists but cannot be decoded, so the attempts fail on opening it.
    /// </summary>
    [Fact]
    public void ALocalSongsPreview_ThatCannotBeOpened_GivesUpAfterItsAttempts_AndClearsTheRowsLoadingMark()
    {
        // a local song whose file is no audio at all: every attempt opens it and fails
        string bad = Path.Combine(fx.Root, "not_audio.mp3");
        File.WriteAllText(bad, "this is not an mp3");
        var song = new Song(bad, "broken", 110, 0, 0, "OPEN", 0);
        fx.SetLocal(song);
        fx.SetCatalogue(BrowserFixture.Song("cadence_paper_skyline.mp3"));
        fx.BuildList();
        var gaveUp = new List<string>();
        void Watch(LogEntry e) { if (e.Message.Contains("no preview of", StringComparison.Ordinal)) lock (gaveUp) gaveUp.Add(e.Message); }
        Log.Written += Watch;
        try
        {
            var row = fx.Row(bad);
            Assert.NotNull(row);
            SongItem.currentPlayId = bad;
            fx.Music.PlayMusicOnline(bad);
            // Checked before a frame is stepped: the mark appears with the request, so its absence
            // later means it was cleared.
            Assert.True(row.diskLoadingIcon.ActiveSelf);
            StepUntil(() => { lock (gaveUp) return gaveUp.Count > 0; });
            StepSeconds(1f);
            // After a further second there is still one report, so giving up is final and does not
            // start another round of attempts.
            lock (gaveUp) Assert.Single(gaveUp);
            Assert.False(row.diskLoadingIcon.ActiveSelf);
            Assert.False(fx.Music.audioSource.isPlaying);
        }
        finally
        {
            Log.Written -= Watch;
            SongItem.currentPlayId = null;
        }
    }
}
