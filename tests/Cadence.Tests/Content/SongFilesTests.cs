/*
 * Pins down how SongFiles gets a song's audio and note file onto the device from mirrors, the
 * song's own addresses or the built-in files, and what it does with user songs, imported files,
 * progress and deletion. A typical test sets up UseMirrors and Serve, calls CheckDataAndDownload,
 * steps the run until the song settles, then compares the state, the files on disk and the ordered
 * request list. The returned bool matters too: here true means a download the player waits for has
 * begun, and false that the audio is present, is copied from the built-in files or cannot be
 * fetched.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content;

public sealed class SongFilesTests : SongFilesFixture
{
    /// <summary>
    /// The note file takes the same base name, so the tests look for blue_hour.bin beside it.
    /// </summary>
    private const string Song1 = "blue_hour.mp3";

    [Fact]
    public void Failing_mirrors_are_tried_A_B_B_C_C_and_the_download_ends_failed_with_an_error()
    {
        // Nothing is served, so every request fails. The first mirror is asked once and the later
        // two twice: 1 + 2 + 2 = 5 requests. No note request appears, because notes are fetched
        // after the audio has arrived.
        UseMirrors("A", "B", "C");
        var song = CatalogueSong(Song1);

        Assert.True(SongFiles.CheckDataAndDownload(song, true));
        StepUntilSettled(song);

        Assert.Equal(new[] { "A/" + Song1, "B/" + Song1, "B/" + Song1, "C/" + Song1, "C/" + Song1 }, Requests());
        Assert.Equal(CONTENT_STATE.FAILED, State(song));
        // The loading step ends its wait on this text; without it the player would wait forever.
        Assert.False(string.IsNullOrEmpty(SongFiles.GetError(song)));
        Assert.Contains("404", SongFiles.GetError(song));
        // Failures are logged per request, while the start event below is logged once for the
        // whole download.
        Assert.Equal(5, Events().Count(e => e == "download_failed_new"));
        Assert.Single(Events(), "download_content_mp3_start");
        Assert.False(File.Exists(Local(Song1)));
    }

    [Fact]
    public void No_error_is_reported_while_a_failed_attempt_is_retried()
    {
        UseMirrors("A", "B");
        Serve("B/" + Song1, Bytes("audio"));
        var song = CatalogueSong(Song1);
        SongFiles.CheckDataAndDownload(song, true);

        var seen = new List<string>();
        StepUntil(() =>
        {
            // Samples the error on every check of the condition, so a text that showed up briefly
            // between two attempts would be caught too.
            seen.Add(SongFiles.GetError(song));
            return State(song) == CONTENT_STATE.READY;
        }, "ready");
        Assert.All(seen, e => Assert.Null(e));
        // The notes are asked of B, the mirror that delivered the audio, not of A again. That
        // request fails as well, yet the song is ready and no error shows.
        Assert.Equal(new[] { "A/" + Song1, "B/" + Song1, "B/blue_hour.bin" }, Requests());
    }

    [Fact]
    public void A_first_fetch_stores_both_files_and_the_version_so_the_next_check_fetches_nothing()
    {
        UseMirrors("A");
        Serve("A/" + Song1, Bytes("audio v1"));
        Serve("A/blue_hour.bin", Bytes("notes v1"));
        var song = CatalogueSong(Song1, version: 1);

        Assert.True(SongFiles.CheckDataAndDownload(song, true));
        StepUntilSettled(song);

        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Equal("audio v1", File.ReadAllText(Local(Song1)));
        Assert.Equal("notes v1", File.ReadAllText(Local("blue_hour.bin")));
        // The version is kept under "v" plus the song path. The default 0 stands for nothing
        // recorded, so reading 1 proves that it was written.
        Assert.Equal(1, PlayerPrefs.GetInt("v" + Song1, 0));
        Assert.Equal(new[] { "download_content_mp3_start", "download_content_mp3_finish", "get_midi_start", "download_content_midi_start", "download_content_midi_finish" },
            Events().Where(e => e.StartsWith("download_content") || e == "get_midi_start"));

        // Counting requests before and after a few steps also catches a fetch that starts in the
        // background after the check has returned.
        int before = Requests().Length;
        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        Assert.Equal(CONTENT_STATE.READY, State(song));
        run.Step(3);
        Assert.Equal(before, Requests().Length);
    }

    [Fact]
    public void A_newer_catalogue_version_fetches_the_files_again_once()
    {
        UseMirrors("A");
        // Both files exist but no version is recorded, which reads as 0. The catalogue says 2, so
        // an update is due although nothing is missing.
        File.WriteAllText(Local(Song1), "old audio");
        File.WriteAllText(Local("blue_hour.bin"), "old notes");
        Serve("A/" + Song1, Bytes("new audio"));
        Serve("A/blue_hour.bin", Bytes("new notes"));
        var song = CatalogueSong(Song1, version: 2);

        Assert.True(SongFiles.CheckDataAndDownload(song, true));
        Assert.Equal(CONTENT_STATE.NEED_UPDATE, State(song));
        StepUntilSettled(song);

        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Equal("new audio", File.ReadAllText(Local(Song1)));
        Assert.Equal("new notes", File.ReadAllText(Local("blue_hour.bin")));
        Assert.Equal(2, PlayerPrefs.GetInt("v" + Song1, 0));

        // The recorded version now equals the catalogue's 2, so the check is satisfied. The total
        // stays at one audio and one note request.
        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Equal(2, Requests().Length);
    }

    [Fact]
    public void A_failed_update_keeps_playing_the_files_on_the_device_and_tries_again_next_time()
    {
        // The mirror serves nothing, so the update cannot succeed and the old files have to
        // survive the attempt.
        UseMirrors("A");
        File.WriteAllText(Local(Song1), "old audio");
        File.WriteAllText(Local("blue_hour.bin"), "old notes");
        var song = CatalogueSong(Song1, version: 2);

        Assert.True(SongFiles.CheckDataAndDownload(song, true));
        StepUntilSettled(song);

        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Equal("old audio", File.ReadAllText(Local(Song1)));
        // The version must stay unrecorded after a failure. If 2 were stored here, the next check
        // would take the old files for current and never retry.
        Assert.Equal(0, PlayerPrefs.GetInt("v" + Song1, 0));
        Assert.True(SongFiles.CheckDataAndDownload(song, true));
    }

    [Fact]
    public void A_failed_note_file_is_fetched_again_at_the_next_check()
    {
        UseMirrors("A");
        // Just the audio is served, so the note request within this download fails.
        Serve("A/" + Song1, Bytes("audio"));
        var song = CatalogueSong(Song1);
        SongFiles.CheckDataAndDownload(song, true);
        StepUntilSettled(song);
        // The audio alone is enough to play: the note pipeline falls back to its other sources.
        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.False(File.Exists(Local("blue_hour.bin")));

        Serve("A/blue_hour.bin", Bytes("notes"));
        // No download screen: the audio plays now, and the note file is fetched behind it.
        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        Assert.Equal(CONTENT_STATE.READY, State(song));
        StepUntil(() => File.Exists(Local("blue_hour.bin")), "the note file fetched again");

        Assert.Equal("notes", File.ReadAllText(Local("blue_hour.bin")));
        // The second check asks for the note file alone. A note failure inside a full download
        // does not use up the background attempt for this run, which the next test limits.
        Assert.Equal(new[] { "A/" + Song1, "A/blue_hour.bin", "A/blue_hour.bin" }, Requests());
    }

    [Fact]
    public void A_missing_note_file_is_asked_of_every_mirror_once_per_run_without_a_download_screen()
    {
        UseMirrors("A", "B", "C");
        File.WriteAllText(Local(Song1), "audio");
        var song = CatalogueSong(Song1);

        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        Assert.Equal(CONTENT_STATE.READY, State(song));
        // Three requests may have arrived while the last answer is still pending, so the wait also
        // needs downloadCoroutine to be null, which marks the fetch as finished.
        StepUntil(() => Requests().Length == 3 && SongFiles.downloadCoroutine == null, "every mirror asked");
        Assert.Equal(new[] { "A/blue_hour.bin", "B/blue_hour.bin", "C/blue_hour.bin" }, Requests());
        Assert.Equal(CONTENT_STATE.READY, State(song));

        // Every mirror has already said no in this run, so this check starts nothing. Without that
        // memory, each load of the song would ask all three again.
        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        Assert.Equal(CONTENT_STATE.READY, State(song));
        run.Step(5);
        Assert.Equal(3, Requests().Length);
    }

    [Fact]
    public void A_missing_note_file_comes_from_the_first_mirror_that_has_it()
    {
        UseMirrors("A", "B", "C");
        File.WriteAllText(Local(Song1), "audio");
        Serve("B/blue_hour.bin", Bytes("notes from B"));
        var song = CatalogueSong(Song1);

        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        StepUntil(() => File.Exists(Local("blue_hour.bin")), "the note file");

        Assert.Equal("notes from B", File.ReadAllText(Local("blue_hour.bin")));
        // A fails, B delivers and the search stops, so C is not asked.
        Assert.Equal(new[] { "A/blue_hour.bin", "B/blue_hour.bin" }, Requests());
    }

    [Fact]
    public void An_interrupted_write_leaves_no_file_that_counts_as_present()
    {
        UseMirrors("A");
        Serve("A/" + Song1, Bytes("the whole audio file"));
        var song = CatalogueSong(Song1);
        // WriteBytes is a static delegate, so this replacement stays in force for every write
        // until the default is put back below.
        StorageUtils.WriteBytes = (path, bytes) =>
        {
            // Half the bytes reach the temporary file, then the device runs out of space.
            File.WriteAllBytes(path + ".1234.tmp", bytes.Take(bytes.Length / 2).ToArray());
            throw new IOException("No space left on device");
        };

        SongFiles.CheckDataAndDownload(song, true);
        StepUntilSettled(song);

        Assert.Equal(CONTENT_STATE.FAILED, State(song));
        // The transfer itself succeeded, so the error names the save step and not the mirror.
        Assert.Equal(SongFiles.SaveError, SongFiles.GetError(song));
        Assert.False(File.Exists(Local(Song1)));

        // With writing restored, the same song can be tried again: neither the FAILED state nor
        // the half-written temporary file blocks a new download.
        StorageUtils.WriteBytes = StorageUtils.DefaultWriteBytes;
        Assert.True(SongFiles.CheckDataAndDownload(song, true));
        StepUntilSettled(song);
        Assert.Equal("the whole audio file", File.ReadAllText(Local(Song1)));
    }

    /// <summary>
    /// Without its note file the song still becomes ready, and the notes are not looked for on the
    /// mirrors either.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_built_in_song_is_copied_from_the_built_in_files_with_or_without_its_note_file(bool withNotes)
    {
        const string name = "cadence_morning_glass.mp3";
        File.WriteAllText(assets.File("songs/" + name), "built-in audio");
        if (withNotes) File.WriteAllText(assets.File("songs/cadence_morning_glass.bin"), "built-in notes");
        // A mirror is configured so that the empty request list at the end means something: the
        // song could have gone there and did not.
        UseMirrors("A");
        var song = CatalogueSong(name, version: 3);

        // False although the files are not there yet: a copy from the built-in files is no
        // download, but it still takes steps to finish, hence the wait below.
        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        StepUntilSettled(song);

        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Equal("built-in audio", File.ReadAllText(Local(name)));
        Assert.Equal(withNotes, File.Exists(Local("cadence_morning_glass.bin")));
        if (withNotes) Assert.Equal("built-in notes", File.ReadAllText(Local("cadence_morning_glass.bin")));
        // An offline start never turns to the mirrors for a song that ships with the game.
        Assert.Equal(3, PlayerPrefs.GetInt("v" + name, 0));
        // The copy recorded version 3, the catalogue's own. Had it been left at 0, this check
        // would find an update due and turn to the mirror.
        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        StepUntilSettled(song);
        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Empty(Requests());
    }

    [Fact]
    public void A_built_in_song_missing_from_the_built_in_files_ends_failed()
    {
        // Nothing is put into the built-in folder first, so the copy has no source. The check
        // returns false as for any built-in song, and the failure shows after stepping.
        var song = CatalogueSong("cadence_pocket_rocket.mp3");
        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        StepUntilSettled(song);
        Assert.Equal(CONTENT_STATE.FAILED, State(song));
        Assert.Equal(SongFiles.CopyError, SongFiles.GetError(song));
    }

    [Fact]
    public void A_user_song_that_is_not_on_the_device_is_not_reported_as_a_started_download()
    {
        UseMirrors("A");
        // A user song here has a bare file name and a key, whereas the imported song in the next
        // test has a full path and no key.
        var song = new Song("my_take.mp3", "Mine", 100, 0, 0, "OPEN", 0);
        song.key = "k123";

        Assert.False(SongFiles.CheckDataAndDownload(song, true));

        Assert.Equal(CONTENT_STATE.FAILED, State(song));
        Assert.Equal(SongFiles.MissingUserSongError, SongFiles.GetError(song));
        Assert.DoesNotContain("download_content_mp3_start", Events());
        // The target folder is created even though the check fails.
        Assert.True(Directory.Exists(Path.GetDirectoryName(song.GetFirebaseMp3Path())));
        // A few steps give a wrongly started background request time to reach the server.
        run.Step(3);
        Assert.Empty(Requests());
    }

    [Fact]
    public void A_missing_imported_file_is_not_reported_as_a_started_download()
    {
        UseMirrors("A");
        // The music folder is never created, so the full path leads nowhere. The state is final at
        // once, without stepping.
        var song = new Song(Path.Combine(data.Folder, "music", "gone.mp3"), "Gone", 100, 0, 0, "OPEN", 0);
        Assert.False(SongFiles.CheckDataAndDownload(song, true));
        Assert.Equal(CONTENT_STATE.FAILED, State(song));
        Assert.NotNull(SongFiles.GetError(song));
        Assert.Empty(Requests());
    }

    [Fact]
    public void A_new_download_stops_the_running_one_and_fails_that_song_instead_of_leaving_it_waiting()
    {
        UseMirrors("A");
        // The server holds back its answer for this path, which keeps the slow download running
        // for as long as the test needs.
        holdPath = "A/slow.mp3";
        var slow = CatalogueSong("slow.mp3");
        var fast = CatalogueSong(Song1);
        Serve("A/" + Song1, Bytes("fast audio"));

        // The first request hangs until the test ends, like a stalled mirror.
        SongFiles.CheckDataAndDownload(slow, false);
        // The replacement must hit a request already under way. Starting the second song sooner
        // might stop the first before it had sent anything.
        StepUntil(() => Requests().Contains("A/slow.mp3"), "slow request arrived");
        SongFiles.CheckDataAndDownload(fast, true);
        StepUntilSettled(fast);

        Assert.Equal(CONTENT_STATE.READY, State(fast));
        // One download runs at a time. The song that loses its place must end with a state and an
        // error, or a screen waiting on it would never finish.
        Assert.Equal(CONTENT_STATE.FAILED, State(slow));
        Assert.Equal(SongFiles.ReplacedError, SongFiles.GetError(slow));
    }

    [Fact]
    public void A_missing_note_file_waits_for_a_later_load_while_another_download_runs()
    {
        UseMirrors("A");
        holdPath = "A/slow.mp3";
        var slow = CatalogueSong("slow.mp3");
        var present = CatalogueSong(Song1);
        File.WriteAllText(Local(Song1), "audio");
        SongFiles.CheckDataAndDownload(slow, true);
        StepUntil(() => Requests().Contains("A/slow.mp3"), "slow request arrived");

        // The audio is present, so just the notes are missing. Unlike a full download, this
        // background fetch does not push out the running one; it is skipped for now.
        Assert.False(SongFiles.CheckDataAndDownload(present, true));
        run.Step(5);

        Assert.Equal(CONTENT_STATE.READY, State(present));
        // The slow song is still waiting for its answer, so the test can rule out FAILED but
        // cannot expect READY.
        Assert.NotEqual(CONTENT_STATE.FAILED, State(slow));
        Assert.DoesNotContain("A/blue_hour.bin", Requests());
    }

    [Fact]
    public void A_song_with_its_own_addresses_uses_them_for_audio_and_notes()
    {
        UseMirrors("A");
        Serve("own/track.mp3", Bytes("own audio"));
        Serve("charts/track-notes.bin", Bytes("own notes"));
        var song = CatalogueSong(Song1);
        // Full addresses on the song take precedence over the mirror list, which is configured
        // here and stays unused.
        song.fullPathMp3 = server.BaseUrl + "own/track.mp3";
        song.fullPathMidi = server.BaseUrl + "charts/track-notes.bin";

        SongFiles.CheckDataAndDownload(song, true);
        StepUntilSettled(song);

        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Equal(new[] { "own/track.mp3", "charts/track-notes.bin" }, Requests());
        // The local name comes from the song's path, not from the address: track-notes.bin is
        // stored as blue_hour.bin, where later checks look for it.
        Assert.Equal("own notes", File.ReadAllText(Local("blue_hour.bin")));
    }

    [Fact]
    public void Without_a_mirror_list_the_download_fails_at_once_and_reports_it()
    {
        // No arguments means an empty mirror list, so there is no address to try.
        UseMirrors();
        var song = CatalogueSong(Song1);
        SongFiles.CheckDataAndDownload(song, true);
        StepUntilSettled(song);
        Assert.Equal(CONTENT_STATE.FAILED, State(song));
        Assert.NotNull(SongFiles.GetError(song));
        Assert.Contains("Debug_Error", Events());
    }

    [Fact]
    public void RemotePath_moves_through_the_mirrors_and_starts_over_without_retry()
    {
        var rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        rc.Songs_MIDI_Path = "{\"a\":\"http://a.test/\",\"b\":\"http://b.test/\"}";
        RemoteConfig.loaded = true;
        // Called for its side effect: once the settings are loaded, IsReady fills the mirror list
        // from the text above. RemotePath has nothing to hand out before that.
        manager.IsReady();
        // False starts at the first mirror, and each true moves one try further. Two tries per
        // mirror give a, a, b, b, then null once both are used up.
        Assert.Equal("http://a.test/x.mp3", SongFiles.RemotePath("x.mp3", false));
        Assert.Equal("http://a.test/x.mp3", SongFiles.RemotePath("x.mp3", true));
        Assert.Equal("http://b.test/x.mp3", SongFiles.RemotePath("x.mp3", true));
        Assert.Equal("http://b.test/x.mp3", SongFiles.RemotePath("x.mp3", true));
        Assert.Null(SongFiles.RemotePath("x.mp3", true));
        Assert.Equal("http://a.test/x.mp3", SongFiles.RemotePath("x.mp3", false));
        // A name that climbs out of the folder gets no address, even on a first try.
        Assert.Null(SongFiles.RemotePath("../secrets", false));
    }

    /// <summary>
    /// Row one keeps the MIDI folder and the escaped space, row two keeps mp3 in the host and
    /// replaces .m4a, and row three keeps .mp3 inside the query. A plain text replacement of mp3
    /// would damage the last two.
    /// </summary>
    [Theory]
    [InlineData("http://m.test/Songs/MIDI/a%20b.mp3", "http://m.test/Songs/MIDI/a%20b.bin")]
    [InlineData("http://mp3.test/x.m4a", "http://mp3.test/x.bin")]
    [InlineData("http://m.test/x.mp3?sig=1.mp3", "http://m.test/x.bin?sig=1.mp3")]
    public void The_note_address_changes_only_the_file_name(string audio, string note) =>
        Assert.Equal(note, SongFiles.NoteUrlOf(audio));

    [Fact]
    public void Progress_follows_the_running_request_of_that_song_only()
    {
        var song = CatalogueSong(Song1);
        var other = CatalogueSong("other.mp3");
        Assert.Equal(0f, SongFiles.GetProgress(song));
        UseMirrors("A");
        Serve("A/" + Song1, Bytes("audio"));
        SongFiles.CheckDataAndDownload(song, true);
        StepUntilSettled(song);
        Assert.Equal(1f, SongFiles.GetProgress(song));

        var user = new Song("u.mp3", "U", 100, 0, 0, "OPEN", 0);
        user.key = "k";
        // For a user song the progress comes from the song's own field and not from a mirror
        // request.
        user.downloadProgress = 0.4f;
        Assert.Equal(0.4f, SongFiles.GetProgress(user));
        // This song was never checked, so the work done for the first one must not leak into its
        // error.
        Assert.Null(SongFiles.GetError(other));
    }

    [Fact]
    public void Deleting_a_catalogue_song_removes_its_audio_and_note_file()
    {
        var song = CatalogueSong(Song1);
        File.WriteAllText(Local(Song1), "a");
        File.WriteAllText(Local("blue_hour.bin"), "n");
        SongFiles.DeleteCacheData(song);
        Assert.False(File.Exists(Local(Song1)));
        Assert.False(File.Exists(Local("blue_hour.bin")));
    }

    // Only files inside the app's own folders are ever deleted: a note file beside the player's
    // own music is the player's, whatever made it.
    [Theory]
    [InlineData("imported.mp3", true)]
    [InlineData("imported.ogg", false)]
    public void Deleting_an_imported_song_keeps_the_players_own_files(string file, bool noteBeside)
    {
        using var music = new Cadence.Tests.Engine.TempFolder();
        string audio = music.File(file);
        File.WriteAllText(audio, "my music");
        // Takes the note path from the same helper as the game, so the file written below sits
        // where a deletion would look for it.
        string note = Util.SongToMidi(audio);
        // The second row has no note file, so deletion also has to cope with one that does not
        // exist.
        if (noteBeside) File.WriteAllText(note, "analysis");
        var song = new Song(audio, "Mine", 100, 0, 0, "OPEN", 0);

        SongFiles.DeleteCacheData(song);

        Assert.Equal("my music", File.ReadAllText(audio));
        if (noteBeside) Assert.Equal("analysis", File.ReadAllText(note));
    }
}
