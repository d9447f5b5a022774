/*
 * Tests the publish popup, the browser's opening state, likes and the download of other players'
 * songs without a running server. The constructor sets up the scene and leaves FirebaseSDK without
 * an online context; only the test that counts requests gives it one, built on FakeOnline. Most
 * popup tests chain the helpers: Audio writes a file, Local makes it a song in the catalogue, and
 * Open shows the popup with its fields filled in. They then press a button and compare the popup's
 * message with the localised text.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Browser;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// The publish popup's checks and the user-song browser's own rules, on a home-like screen with
/// no online service behind it: every refusal is its message and nothing is uploaded or counted.
/// </summary>
public sealed class UserSongScreensTests : IDisposable
{
    private readonly BrowserFixture f = new();
    private readonly CoreUser core;
    private readonly string music;

    public UserSongScreensTests()
    {
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>();
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        new GameObject("NotesManager").AddComponent<NotesManager>();
        f.Rc.PublishSong_Enable = true;
        SocialSongView.Register();
        music = Path.Combine(f.Root, "music");
        Directory.CreateDirectory(music);
        // Gives the new components a first frame before a test uses them.
        f.Run.Step();
    }

    public void Dispose() => f.Dispose();

    private static string L(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>
    /// Makes note times half a second apart: Chart(3) gives "0.50 1.00 1.50 ". The invariant
    /// culture keeps the decimal point on machines that would write a comma.
    /// </summary>
    private static string Chart(int notes) =>
        string.Concat(Enumerable.Range(1, notes).Select(i => (i * 0.5f).ToString("0.00", CultureInfo.InvariantCulture) + " "));

    /// <summary>
    /// Registers the song in the fixture as well, because saving also changes the catalogue's entry
    /// for its path.
    /// </summary>
    private Song Local(string file)
    {
        var song = new Song(file, "tune", 100, 0, 0, "OPEN", 0);
        f.SetLocal(song);
        return song;
    }

    /// <summary>
    /// Writes a file of exactly the given length and returns its path; without mp3 it is all zeros.
    /// The header takes 14 bytes, so a shorter length with mp3 makes CopyTo throw. Each call
    /// overwrites the same tune.mp3.
    /// </summary>
    private string Audio(int bytes, bool mp3 = true)
    {
        string file = Path.Combine(music, "tune.mp3");
        var data = new byte[bytes];
        // An empty ID3 tag, then the first MPEG frame's header: where real audio starts.
        if (mp3) new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 0, 0xFF, 0xFB, 0x90, 0x64 }.CopyTo(data, 0);
        File.WriteAllBytes(file, data);
        return file;
    }

    /// <summary>
    /// The defaults pass the checks on name, notes and terms, so a test changes only what it is
    /// about. The fields are filled after the two frames, so they replace whatever the popup put
    /// there on opening.
    /// </summary>
    private PublishSong Open(Song song, string name = "My tune", int notes = 12, bool agreed = true)
    {
        var popup = Util.ShowPopUp(PublishSong.PopupName).GetComponent<PublishSong>();
        popup.SetSong(song);
        f.Run.Step(2);
        popup.inputFieldName.text = name;
        popup.inputFieldNotes.text = Chart(notes);
        popup.toggle.isOn = agreed;
        return popup;
    }

    /// <summary>
    /// Commas and white space alone count as no name. A name of 30 characters passes and one of 31
    /// does not; that case also has too few notes, which shows the name is checked first. Ten notes
    /// are enough, nine are not.
    /// </summary>
    [Theory]
    [InlineData("", 12, "SONG_NAME_NOT_EMPTY")]
    [InlineData(" ,\n ", 12, "SONG_NAME_NOT_EMPTY")]
    [InlineData("012345678901234567890123456789", 12, null)]
    [InlineData("0123456789012345678901234567890", 5, "SONG_NAME_IS_LIMIT")]
    [InlineData("Ten notes", 10, null)]
    [InlineData("Nine notes", 9, "GUIDE_4")]
    public void Saving_checks_the_name_then_the_notes(string name, int notes, string error)
    {
        var song = Local(Audio(1000));
        var popup = Open(song, name, notes);
        // SaveNotes returns null on success and otherwise the message to show.
        Assert.Equal(error == null ? null : L(error), popup.SaveNotes());
        // The notes file must exist exactly when there was no error. A null path is looked up as
        // "none", a file not expected to exist.
        Assert.Equal(error == null, File.Exists(song.GetCustomMidiPath() ?? "none"));
    }

    [Fact]
    public void A_saved_name_has_spaces_for_commas_and_the_song_keeps_its_new_key()
    {
        var song = Local(Audio(1000));
        var popup = Open(song, "Rock,Roll");
        Assert.Null(popup.SaveNotes());
        Assert.Equal("Rock Roll", song.name);
        // The catalogue's entry for this path has to carry the new name too, not just the song
        // object.
        Assert.Equal("Rock Roll", f.Catalogue.localSongList[song.path].name);
        Assert.Equal(popup.firebaseSong.key, song.key);
        // The saved file is parsed back and must hold the 12 notes that Open typed in by default.
        Assert.Equal(12, CustomMidiText.Parse(File.ReadAllText(song.GetCustomMidiPath())).Count);
    }

    /// <summary>
    /// The terms are left unaccepted, so YOU_MUST_AGREE_TOS shows that the limit check was passed
    /// without starting an upload. Four of five gets that far; five of five, one of one and zero of
    /// zero stop at the limit.
    /// </summary>
    [Theory]
    // The setting is the number of uploads a day: with 5, the fifth is the last one.
    [InlineData(5, 4, "YOU_MUST_AGREE_TOS")]
    [InlineData(5, 5, "UPLOAD_LIMITED")]
    [InlineData(1, 1, "UPLOAD_LIMITED")]
    [InlineData(0, 0, "UPLOAD_LIMITED")]
    public void The_daily_number_of_uploads_is_exactly_the_setting(int max, int doneToday, string message)
    {
        f.Rc.PublishSong_MaxUploadPerDay = max;
        // The count is stored under a key made from the date, which is how it applies to one day.
        PlayerPrefs.SetInt(PublishSong.UploadCountKey(DateTime.Now), doneToday);
        // Without a player the popup would ask for a sign-in and the limit would not be seen.
        FakeSignIn.Player(core, "u1", "Ann");
        var popup = Open(Local(Audio(1000)), agreed: false);
        popup.Publish_Click();
        Assert.Equal(L(message), popup.CurrentMessage);
        Assert.Equal(Palette.Error, popup.CurrentMessageColor);
    }

    [Fact]
    public void Publishing_needs_a_signed_in_player()
    {
        // Name, notes and terms are all in order here, so the missing player is the only reason
        // left to refuse.
        var popup = Open(Local(Audio(1000)));
        popup.Publish_Click();
        Assert.Equal(L("LOGIN_REQUIRE"), popup.CurrentMessage);
        Assert.True(popup.facebookButton.ActiveSelf);
        Assert.False(popup.title.ActiveSelf);
    }

    /// <summary>
    /// The limit is 5 * 1048576 = 5,242,880 bytes: one byte less is accepted, exactly that many is
    /// refused. The third case is a file of zeros, and -1 means that the file does not exist.
    /// </summary>
    [Theory]
    [InlineData(5 * 1048576 - 1, true, null)]
    [InlineData(5 * 1048576, true, "FILE_SIZE_LIMIT")]
    [InlineData(1000, false, "UPLOAD_NOT_AUDIO")]
    [InlineData(-1, true, "UPLOAD_NOT_AUDIO")]
    public void Only_the_songs_own_audio_under_the_size_limit_goes_up(int bytes, bool mp3, string refusal)
    {
        string file = bytes < 0 ? Path.Combine(music, "gone.mp3") : Audio(bytes, mp3);
        FakeSignIn.Player(core, "u1", "Ann");
        var popup = Open(Local(file));
        popup.Publish_Click();
        // Online answers come on a later frame.
        LocalServer.StepUntil(f.Run, () => !popup.CurrentMessage.StartsWith(L("UPLOADING"), StringComparison.Ordinal), 5);
        // With no storage service behind it an accepted file fails at the upload itself.
        if (refusal == null) Assert.StartsWith(L("UPLOAD_FAILED"), popup.CurrentMessage);
        else Assert.Equal(L(refusal), popup.CurrentMessage);
        // Neither a refusal nor a failed upload may use up one of the day's uploads.
        Assert.Equal(0, PublishSong.UploadsToday());
    }

    [Fact]
    public void A_publish_costs_the_stored_check_two_uploads_the_address_and_the_record()
    {
        var fake = new FakeOnline();
        var online = fake.Context();
        FirebaseSDK.instance.Online = online;
        // The fake server's memory: false until the audio has been posted.
        bool audioStored = false;
        // A GET for the .mp3 gets a 404 until the audio is stored, and the file's details after
        // that. Other GETs always find their file. The first answer makes the popup upload, the
        // later one gives it the address.
        fake.On("GET", "/v0/*", r => audioStored || !r.Path.EndsWith(".mp3", StringComparison.Ordinal)
            ? (200, "{\"name\":\"x\",\"size\":\"1\",\"downloadTokens\":\"t1\"}")
            : (404, "{\"error\":{\"code\":404,\"message\":\"Not Found.\"}}"));
        fake.On("POST", "/v0/*", r =>
        {
            // The upload's target is named in the query; the notes are posted as well but do not
            // set the flag.
            if (r.Query.Contains(".mp3", StringComparison.Ordinal)) audioStored = true;
            return (200, "{\"name\":\"x\",\"size\":\"1\",\"downloadTokens\":\"t1\"}");
        });
        fake.On("PATCH", "/.json", "null");
        FakeSignIn.Player(core, "u1", "Ann", fake);
        var popup = Open(Local(Audio(1000)));
        // Requests made up to here, such as those of the sign-in, are left out of the comparison.
        int before = fake.Requests.Count;

        popup.Publish_Click();
        // The day's count and the two writes may finish on different frames, so the wait covers
        // both.
        Assert.True(LocalServer.StepUntil(f.Run, () => PublishSong.UploadsToday() == 1 && fake.Count("PATCH") >= 2, 10), popup.CurrentMessage);
        // Steps a little longer, so that a surplus request would show up in the list compared
        // below.
        LocalServer.StepUntil(f.Run, () => false, 0.2);
        // is the audio stored?, the notes, the audio, its address, the song's record, the player's list of own songs
        var sent = fake.Requests.Skip(before).ToList();
        Assert.Equal(new[] { "GET", "POST", "POST", "GET", "PATCH", "PATCH" }, sent.Select(r => r.Method));
        // The two writes go out together, in either order.
        Assert.Single(sent.Skip(4), r => r.Body.Contains("ownerList", StringComparison.Ordinal));
        Assert.Single(sent.Skip(4), r => r.Body.Contains("\"UserSongs/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_help_shows_the_four_guides_and_closes_unless_a_message_is_busy()
    {
        var popup = Open(Local(Audio(1000)));
        popup.OpenHelp(null);
        Assert.True(popup.helpOverlay.ActiveSelf);
        var guide = popup.helpOverlay.transform.Find("Guide").GetComponent<Cadence.Engine.UI.Text>();
        // The text starts with a line break and puts each guide on a line of its own.
        Assert.Equal("\n" + L("GUIDE_1") + "\n" + L("GUIDE_2") + "\n" + L("GUIDE_3") + "\n" + L("GUIDE_4"), guide.text);
        popup.CloseHelp();
        Assert.False(popup.helpOverlay.ActiveSelf);
    }

    // ---- the browser ---------------------------------------------------------------------------

    [Fact]
    public void The_browser_opens_on_the_tab_chosen_last_time_with_its_look()
    {
        // tabId is static, so the choice outlives a closed popup; here it is set before the
        // browser opens.
        SocialSong.tabId = SocialSong.TabLiked;
        Util.ShowPopUp(SocialSong.PopupName);
        f.Run.Step(2);
        var browser = SocialSong.instance;
        Assert.Equal(MenuStyle.Accent, browser.tabBtns[SocialSong.TabLiked].color);
        Assert.NotEqual(MenuStyle.Accent, browser.tabBtns[SocialSong.TabTop].color);
        // No likes yet: an empty list at once, without a query.
        Assert.Equal(0, browser.shownCount);
        Assert.False(browser.loadingIcon.ActiveSelf);
        Assert.False(browser.searchBar.ActiveSelf);
    }

    [Fact]
    public void A_like_needs_a_signed_in_player_and_counts_nothing_without_one()
    {
        // The item starts with three likes and belongs to someone else, so a click that counted
        // would show as 4.
        var item = new FirebaseItem(new Song("k1", "Song", 100, 0, 0, "OPEN", 0) { key = "k1", ownerId = "owner" }) { likeCount = 3 };
        var go = new GameObject("Buttons");
        var buttons = go.AddComponent<SocialButtons>();
        buttons.SetValue(item);
        buttons.Like_Click();
        Assert.Equal(3, item.likeCount);
        Assert.False(buttons.isLiked);
        // The player's own list of likes must stay empty too, not just the count on the item.
        Assert.Empty(UserEntry.GetLikeList());
        Assert.Equal(L("LOGIN_REQUIRE"), Util.lastMessage);
    }

    /// <summary>
    /// A local file, another scheme and plain text: none is an http or https address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/a.mp3")]
    [InlineData("not an address")]
    public void Another_players_song_is_fetched_only_from_a_web_address(string address)
    {
        var song = new FirebaseItem(new Song("k9", "Song", 100, 0, 0, "OPEN", 0) { key = "k9", storage = SONG_STORAGE.SOCIAL, fullPathMp3 = address });
        // True does not mean that the file arrived. The bad address is reported later, through
        // download_state and download_error.
        Assert.True(SocialSongFiles.Download(song));
        // Leaving DOWNLOADING ends the wait for success and failure alike, so the state itself is
        // checked next.
        Assert.True(LocalServer.StepUntil(f.Run, () => song.download_state != CONTENT_STATE.DOWNLOADING, 5));
        Assert.Equal(CONTENT_STATE.FAILED, song.download_state);
        Assert.Equal(SocialSongFiles.BadAddressError, song.download_error);
        // A failed download must leave nothing at the path where the song's audio would be kept.
        Assert.False(File.Exists(song.GetFirebaseMp3Path()));
    }
}
