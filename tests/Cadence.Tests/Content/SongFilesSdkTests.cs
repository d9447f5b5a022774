/*
 * Exercises SongFiles for a song that carries a qlm_id while the SDK switch is on. The constructor
 * turns the switch on and puts a fake SDK in the static SongFiles.ContentSdk; a test then calls
 * CheckDataAndDownload and reads the state, error, paths and the fake's call log. The fake answers
 * inside the call, so results are asserted straight away, and just the mirror test has to step the
 * run.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content;

public sealed class SongFilesSdkTests : SongFilesFixture
{
    /// <summary>Answers every fetch at once through the callback the test chose.</summary>
    private sealed class FakeSdk : IContentSdk
    {
        /// <summary>
        /// Kept in call order, so one list comparison proves both which calls were made and their
        /// sequence.
        /// </summary>
        public readonly List<string> calls = new();
        /// <summary>
        /// Null lets that fetch succeed; any other text goes to its fail callback.
        /// </summary>
        public string mp3Error, midiError;
        public Action<float> OnEventPercentDownload { get; set; }

        public void SendEventSongRequest(string songID) => calls.Add("request:" + songID);

        public void GetFileMp3(string songID, Action<string> fail, Action<ExtraInfoDownload, string> success)
        {
            calls.Add("mp3:" + songID);
            // Reported before the answer and not by the note fetch, so 0.6 is still the value
            // GetProgress gives after a play.
            OnEventPercentDownload?.Invoke(0.6f);
            if (mp3Error != null) fail(mp3Error);
            else success(new ExtraInfoDownload(null), "/sdk/" + songID + ".mp3");
        }

        public void GetFileMidi(string songID, Action<string> fail, Action<ExtraInfoDownload, string> success)
        {
            calls.Add("midi:" + songID);
            // The notes travel as bytes in the info object; the .bin path is just a name, as
            // nothing is written there.
            if (midiError != null) fail(midiError);
            else success(new ExtraInfoDownload(Enumerable.Repeat((byte)7, 16).ToArray()), "/sdk/" + songID + ".bin");
        }
    }

    private readonly FakeSdk sdk = new();
    private readonly RemoteConfig remote;

    public SongFilesSdkTests()
    {
        // Field initialisers run before the base fixture's constructor and this body runs after
        // it, so the component is created once the fixture is set up.
        remote = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        remote.Enable_QLM = true;
        SongFiles.ContentSdk = sdk;
    }

    private Song SdkSong()
    {
        var song = CatalogueSong("sdk_song.mp3");
        song.qlm_id = "Q9";
        return song;
    }

    [Fact]
    public void A_play_fetches_audio_then_notes_and_hands_the_note_bytes_to_the_note_pipeline()
    {
        new GameObject("NotesManager").AddComponent<NotesManager>();
        var song = SdkSong();
        Assert.True(SongFiles.CheckDataAndDownload(song, true));

        Assert.Equal(new[] { "request:Q9", "mp3:Q9", "midi:Q9" }, sdk.calls);
        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Equal("/sdk/Q9.mp3", song.mp3LocalPath);
        Assert.Equal("/sdk/Q9.bin", song.midiLocalPath);
        Assert.Equal("/sdk/Q9.mp3", PlayerPrefs.GetString("path_Q9"));
        Assert.Equal(Enumerable.Repeat((byte)7, 16), noteBytes.First());
        Assert.Equal(0.6f, SongFiles.GetProgress(song));
    }

    [Fact]
    public void The_menu_music_uses_the_stored_path_without_asking_the_sdk()
    {
        // Seeds the same key that a finished play writes, as if an earlier run had fetched the
        // song.
        PlayerPrefs.SetString("path_Q9", "/sdk/Q9.mp3");
        var song = SdkSong();
        Assert.False(SongFiles.CheckDataAndDownload(song, false));
        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Equal("/sdk/Q9.mp3", song.mp3LocalPath);
        Assert.Empty(sdk.calls);

        // A stored path does not satisfy a play: with true the audio is requested again.
        Assert.True(SongFiles.CheckDataAndDownload(song, true));
        Assert.Contains("mp3:Q9", sdk.calls);
    }

    /// <summary>
    /// The second row lets the audio through and fails at the notes. Unlike a mirror song, which is
    /// ready with audio alone, an SDK song then ends FAILED.
    /// </summary>
    [Theory]
    [InlineData("Network unreachable", null)]
    [InlineData(null, "File not found")]
    public void An_sdk_failure_ends_failed_with_its_text(string mp3Error, string midiError)
    {
        sdk.mp3Error = mp3Error;
        sdk.midiError = midiError;
        var song = SdkSong();
        SongFiles.CheckDataAndDownload(song, true);
        Assert.Equal(CONTENT_STATE.FAILED, State(song));
        Assert.Equal(mp3Error ?? midiError, SongFiles.GetError(song));
    }

    [Fact]
    public void Without_the_sdk_switch_a_song_with_an_sdk_id_comes_from_the_mirrors()
    {
        remote.Enable_QLM = false;
        // The mirror works, so the empty SDK log shows a choice of source and not a fallback.
        UseMirrors("A");
        Serve("A/sdk_song.mp3", Bytes("audio"));
        var song = SdkSong();
        Assert.True(SongFiles.CheckDataAndDownload(song, true));
        StepUntilSettled(song);
        Assert.Equal(CONTENT_STATE.READY, State(song));
        Assert.Empty(sdk.calls);
        Assert.Contains("A/sdk_song.mp3", Requests());
    }

    [Fact]
    public void With_no_sdk_set_up_an_sdk_song_fails_instead_of_waiting()
    {
        SongFiles.ContentSdk = null;
        var song = SdkSong();
        Assert.True(SongFiles.CheckDataAndDownload(song, true));
        Assert.Equal(CONTENT_STATE.FAILED, State(song));
        Assert.Equal(SongFiles.NoSdkError, SongFiles.GetError(song));
    }
}
