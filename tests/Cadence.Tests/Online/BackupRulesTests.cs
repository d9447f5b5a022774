/*
 * Exercises the rules that carry a player's progress between device preferences, the backup text
 * and the online record, and the handling of kept sign-ins. The constructor builds the same small
 * world for each test case: an in-memory preference store, a log collector and three songs. The
 * backup tests then seed preferences or a UserEntry, call GetGameData or RestoreGameData, and read
 * the result back from PlayerPrefs, Configuration and the shared song objects. The merge, list and
 * service identity checks call static methods directly, while the platform wait test steps the
 * headless run under a hand-moved clock.
 */
using System.Text.Json.Nodes;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Doubles;
using Cadence.Tests.Engine;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The backup text, the restore's key rules, the score merge of a sign-in, the song lists and the bounded wait for the platform.</summary>
public sealed class BackupRulesTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the run already exists when the
    /// first game object is created.
    /// </summary>
    private readonly HeadlessRunner run = new();
    private readonly SongManager songs;
    private readonly List<string> logs = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added; a second,
    /// identical lambda would not match it.
    /// </summary>
    private readonly Action<LogEntry> onLog;

    /// <summary>
    /// The store is swapped before any component is added, so nothing the components read or write
    /// comes from an earlier test. Songs a and b are open by type, while c is a locked DIAMOND
    /// song, which lets tests tell a stored unlock from one given by the catalogue.
    /// </summary>
    public BackupRulesTests()
    {
        PlayerPrefs.Store = new MemoryPrefStore();
        onLog = e => logs.Add(e.Message);
        Log.Written += onLog;
        new GameObject("Configuration").AddComponent<Configuration>();
        new GameObject("CoreData").AddComponent<CoreData>().FillDefaultAchievements();
        songs = new GameObject("SongManager").AddComponent<SongManager>();
        songs.songs["a.mp3"] = new Song { path = "a.mp3", name = "A", type = "OPEN", theme = 2, savedType = SONGTYPE.OPEN };
        songs.songs["b.mp3"] = new Song { path = "b.mp3", name = "B", type = "OPEN", theme = 4, savedType = SONGTYPE.OPEN };
        songs.songs["c.mp3"] = new Song { path = "c.mp3", name = "C", type = "DIAMOND", savedType = SONGTYPE.LOCK };
    }

    /// <summary>
    /// Log.Written is static and outlives the test, so a handler left on it would keep this
    /// instance alive and go on collecting the messages of later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= onLog;
    }

    [Fact]
    public void The_backup_holds_the_table_keys_and_only_the_unlock_states_of_songs_without_a_board_score()
    {
        PlayerPrefs.SetInt("diamonds", 12);
        PlayerPrefs.SetString("b.mp3", "OPEN");
        PlayerPrefs.SetInt("beststarsa.mp3", 2);
        // Scores are keyed by board name, "a", while preferences use the song path, "a.mp3". This
        // one score is what makes the backup omit the unlock key of song a below.
        var me = new UserEntry { auId = "u1" };
        me.scores["a"] = 120;

        var o = JsonNode.Parse(me.GetGameData())!.AsObject();
        var keys = o.Select(kv => kv.Key).ToList();
        // The comparison is by position, so the fourteen fixed keys must come first and in this
        // order; the keys that depend on songs follow them.
        Assert.Equal(new[] { "bonus_fb_login", "bonus_sharing", "diamonds", "themes", "selected_theme", "balls", "selected_ball", "RateLater",
            "dailygift_number", "dailygift_date", "retry", "revive", "istop1", "perfect_count" }, keys.Take(14));
        Assert.Equal(12, (int)o["diamonds"]!);
        Assert.Equal("", (string)o["themes"]!);
        // No theme preference was set for this song, so the 2 comes from the song's own theme
        // value.
        Assert.Equal(2, (int)o["a.mp3selected_theme"]!);
        Assert.Equal(2, (int)o["beststarsa.mp3"]!);
        // Nothing is stored for the hard mode, yet the key is written with 0 rather than left out.
        Assert.Equal(0, (int)o["beststarsHARD_a.mp3"]!);
        Assert.False(o.ContainsKey("a.mp3"));       // it has a board score
        Assert.Equal("OPEN", (string)o["b.mp3"]!);
        Assert.Equal("", (string)o["HARD_b.mp3"]!); // open by catalogue type, nothing stored
        // Song c is locked and has no stored state, so no key of any kind may mention it.
        Assert.DoesNotContain(keys, k => k.Contains("c.mp3"));
        Assert.DoesNotContain(keys, k => k.StartsWith("achie_"));
    }

    [Theory]
    // the keys of the backup table
    [InlineData("diamonds", "50", "diamonds", "50")]
    [InlineData("retry", "9", "retry", "9")]
    [InlineData("selected_ball", "\"4\"", "selected_ball", "4")]
    [InlineData("balls", "\",2,5,\"", "balls", ",2,5,")]
    [InlineData("dailygift_date", "\"2026-12-01\"", "dailygift_date", "2026-12-01")]
    // keys of known songs and achievements
    [InlineData("beststarsa.mp3", "3", "beststarsa.mp3", "3")]
    [InlineData("beststarsHARD_a.mp3", "2", "beststarsHARD_a.mp3", "2")]
    [InlineData("c.mp3selected_theme", "3", "c.mp3selected_theme", "3")]
    [InlineData("c.mp3", "\"OPEN\"", "c.mp3", "OPEN")]
    [InlineData("ENDLESS_c.mp3", "\"OPEN\"", "ENDLESS_c.mp3", "OPEN")]
    [InlineData("achie_SCORE_100", "2", "achie_SCORE_100", "2")]
    // a value that is not an integer where one belongs changes nothing
    [InlineData("retry", "\"many\"", "retry", null)]
    [InlineData("diamonds", "2.5", "diamonds", null)]
    // anything else never reaches the preferences
    [InlineData("IsAdmin", "1", "IsAdmin", null)]
    [InlineData("intro", "1", "intro", null)]
    [InlineData("language_id", "\"xx\"", "language_id", null)]
    [InlineData("rc_Price_Ball", "0", "rc_Price_Ball", null)]
    [InlineData("AuthTypeLogined", "2", "AuthTypeLogined", null)]
    [InlineData("zzz.mp3", "\"OPEN\"", "zzz.mp3", null)]
    [InlineData("beststarszzz.mp3", "3", "beststarszzz.mp3", null)]
    [InlineData("achie_NOT_ONE", "2", "achie_NOT_ONE", null)]
    [InlineData("bestscoreTotal", "99999", "bestscoreTotal", null)]
    public void A_restore_takes_only_the_keys_a_backup_writes(string key, string json, string pref, string expected)
    {
        // The value is pasted in as raw JSON, which is why the text rows above carry their own
        // escaped quotes and the number rows do not.
        var me = new UserEntry { auId = "u1", gameData = "{\"" + key + "\":" + json + "}" };
        me.RestoreGameData();
        // A missing key gives null, which the refused rows expect. Otherwise the text reading is
        // tried first and the integer reading is used when that yields null, so one expected
        // string serves both kinds of preference.
        string stored = !PlayerPrefs.HasKey(pref) ? null
            : PlayerPrefs.GetString(pref, null) ?? PlayerPrefs.GetInt(pref, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, stored);
        // The unlock must also reach the song object already in memory, not only the preference.
        if (key == "c.mp3") Assert.Equal(SONGTYPE.OPEN, songs.songs["c.mp3"].savedType);
    }

    [Fact]
    public void A_restore_replaces_scores_and_unlocks_from_the_record_and_clears_received_achievements()
    {
        // The device starts out disagreeing with the record: more diamonds, a best score and an
        // unlock for b that the record lacks, and a received achievement.
        Configuration.instance.SetDiamonds(300);
        PlayerPrefs.SetInt("bestscoreb.mp3", 77);
        PlayerPrefs.SetString("b.mp3", "OPEN");
        PlayerPrefs.SetInt("achie_SCORE_100", (int)AchievementStatus.RECEIVED);
        PlayerPrefs.SetInt("bestscoreHARD_a.mp3", 5);
        var me = new UserEntry { auId = "u1", gameData = "{\"diamonds\":50}" };
        me.scores["c"] = 120;
        me.scores["Total"] = 120;
        // No song matches this board, so its score must not create a preference.
        me.scores["zzz"] = 4;

        me.RestoreGameData();
        Assert.Equal(50, Configuration.instance.diamonds);
        Assert.Equal(120, Configuration.GetBestScore("c.mp3", SONG_MODE.NORMAL));
        // The backup text has no key for c; its unlock follows from the board score. This is the
        // other half of the rule that a backup leaves out the unlock state of songs with a score.
        Assert.Equal("OPEN", PlayerPrefs.GetString("c.mp3", ""));
        Assert.Equal(SONGTYPE.OPEN, songs.songs["c.mp3"].savedType);
        Assert.False(PlayerPrefs.HasKey("bestscoreb.mp3"));
        Assert.False(PlayerPrefs.HasKey("b.mp3"));
        Assert.Equal(5, PlayerPrefs.GetInt("bestscoreHARD_a.mp3", 0)); // mode bests are not cleared
        Assert.Equal(120, PlayerPrefs.GetInt("bestscoreTotal", 0));
        Assert.False(PlayerPrefs.HasKey("bestscorezzz.mp3"));
        Assert.NotEqual((int)AchievementStatus.RECEIVED, PlayerPrefs.GetInt("achie_SCORE_100", 0));
        Assert.Equal(1, PlayerPrefs.GetInt(CoreUser.FirstLoginPref, 0));
    }

    /// <summary>
    /// The values are chosen so that a plain cast to int would look plausible: 4294967396 is 2^32 +
    /// 100 and would become 100, -4294967296 would become 0, and long.MaxValue would become -1.
    /// </summary>
    [Theory]
    [InlineData("a", 4294967396L)]
    [InlineData("a", -4294967296L)]
    [InlineData("a", long.MaxValue)]
    [InlineData("Total", 4294967396L)]
    public void A_record_score_out_of_the_integer_range_leaves_the_local_best_as_it_is(string board, long score)
    {
        PlayerPrefs.SetInt("bestscorea.mp3", 300);
        PlayerPrefs.SetInt("bestscoreTotal", 300);
        PlayerPrefs.SetString("a.mp3", "OPEN");
        var me = new UserEntry { auId = "u1", gameData = "{}" };
        // A valid score beside the bad one shows that only the bad board is skipped and the rest
        // of the restore goes on.
        me.scores["b"] = 80;
        me.scores[board] = score;

        me.RestoreGameData();
        Assert.Equal(300, PlayerPrefs.GetInt("bestscore" + (board == "Total" ? "Total" : "a.mp3"), 0));
        Assert.Equal(80, PlayerPrefs.GetInt("bestscoreb.mp3", 0));
        // Checked only when a holds the bad score. In the Total row the record has no score for a,
        // and a restore clears the unlocks of such songs.
        if (board == "a") Assert.Equal("OPEN", PlayerPrefs.GetString("a.mp3", ""));
        Assert.Contains(logs, l => l.Contains("out of range"));
    }

    /// <summary>
    /// "[1,2]" is valid JSON but not an object, so parsing alone is not enough to accept a backup.
    /// </summary>
    [Theory]
    [InlineData("not json", 300)]
    [InlineData("[1,2]", 300)]
    [InlineData("", 300)]
    public void A_backup_that_cannot_be_read_restores_nothing(string text, int diamonds)
    {
        Configuration.instance.SetDiamonds(300);
        PlayerPrefs.SetInt("bestscorea.mp3", 10);
        var me = new UserEntry { auId = "u1", gameData = text };
        // A usable record score that must still not be applied: an unreadable backup stops the
        // score restore too, so the local 10 stays.
        me.scores["a"] = 999;
        me.RestoreGameData();
        Assert.Equal(diamonds, Configuration.instance.diamonds);
        Assert.Equal(10, PlayerPrefs.GetInt("bestscorea.mp3", 0));
    }

    /// <summary>
    /// Total is the highest of both stored totals and the sum of the merged song boards. In the
    /// third row 120 + 40 + 70 gives 230, above 160 and 170; in the fifth the record's 1000 beats
    /// the sum of 5. HARD_a adds nothing to it, and a song board at 0 is dropped while Total stays.
    /// </summary>
    [Theory]
    // device, record, merged (board=score pairs; "Total" last)
    [InlineData("a=120,Total=120", "", "a=120,Total=120")]
    [InlineData("a=120,Total=120", "a=900,Total=900", "a=900,Total=900")]
    [InlineData("a=120,b=40,Total=160", "a=100,c=70,Total=170", "a=120,b=40,c=70,Total=230")]
    [InlineData("a=10,HARD_a=500,Total=10", "HARD_a=600,Total=10", "a=10,HARD_a=600,Total=10")]
    [InlineData("Total=0", "a=5,Total=1000", "a=5,Total=1000")]
    [InlineData("a=0,Total=0", "", "Total=0")]
    public void A_sign_in_upload_keeps_the_higher_score_of_each_board(string device, string record, string merged)
    {
        static Dictionary<string, long> Map(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=')).ToDictionary(p => p[0], p => long.Parse(p[1]));
        var result = CoreUser.MergeHigher(Map(device), Map(record));
        // Both sides are sorted by board name because the comparison goes pair by pair and the
        // order of a dictionary carries no meaning.
        Assert.Equal(Map(merged).OrderBy(kv => kv.Key, StringComparer.Ordinal), result.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void Lists_merge_device_items_first_and_a_favourite_added_then_removed_leaves_the_text_as_it_was()
    {
        // The comma and the semicolon both separate items, and b, present in both lists, is kept
        // once at its first place.
        Assert.Equal(new[] { "a", "b", "c" }, UserEntry.MergeList("a,b", "b;c"));
        PlayerPrefs.SetString(UserEntry.FavoriteListKey, "b.mp3");
        UserEntry.SaveFavorite(songs.songs["a.mp3"]);
        Assert.Equal("b.mp3,a.mp3", PlayerPrefs.GetString(UserEntry.FavoriteListKey, ""));
        UserEntry.RemoveFavorite(songs.songs["a.mp3"]);
        Assert.Equal("b.mp3", PlayerPrefs.GetString(UserEntry.FavoriteListKey, ""));
        // The last one removed stays removed.
        UserEntry.RemoveFavorite(songs.songs["b.mp3"]);
        // The default differs from the expected text, so a key that had been deleted could not
        // pass for a stored empty list.
        Assert.Equal("", PlayerPrefs.GetString(UserEntry.FavoriteListKey, "x"));
        Assert.Empty(UserEntry.GetFavoriteList());
    }

    /// <summary>
    /// Two ways of never getting ready: no answer comes at all, even though the status would be
    /// good, or an answer comes at once and says the platform is unavailable.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.Available, false)]
    [InlineData(DependencyStatus.UnavailableOther, true)]
    public void A_kept_sign_in_gives_up_on_a_platform_that_never_gets_ready(DependencyStatus status, bool answers)
    {
        var clock = new ManualWallClock(run.World);
        var app = new FakeFirebaseApp { AnswerAtOnce = answers, Status = status };
        GameBootstrap.Online.App = app;
        // The stored sign-in type stands for an earlier session, and it must be set before the
        // components below are created and stepped.
        PlayerPrefs.SetInt(FirebaseSDK.AuthTypePref, (int)FirebaseSDK.AuthType.Google);
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>();
        new GameObject("CoreUser").AddComponent<CoreUser>();
        run.Step(3);
        // The first steps let the wait begin; only then does the clock pass the limit by one
        // second, and the later steps let the waiting code notice it.
        clock.Advance(CoreUser.AuthInitWaitSeconds + 1);
        run.Step(3);
        Assert.Contains(logs, l => l.StartsWith("Auth: the platform is not ready", StringComparison.Ordinal));
        Assert.DoesNotContain(logs, l => l == "Auth: InitAuthentication");
        Assert.Null(FirebaseSDK.instance.auth);
    }

    /// <summary>
    /// For loopback addresses the port, the spelling of the host and a trailing slash make no
    /// difference, so a local server may restart on another port. A different public host does, and
    /// so does a loopback address whose path merely names the public service.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/securetoken.googleapis.com/v1", "http://127.0.0.1:6123/securetoken.googleapis.com/v1/", true)]
    [InlineData("http://localhost:5000/securetoken.googleapis.com/v1", "http://127.0.0.1:5000/securetoken.googleapis.com/v1", true)]
    [InlineData("https://securetoken.googleapis.com/v1", "https://securetoken.googleapis.com/v1/", true)]
    [InlineData("https://securetoken.googleapis.com/v1", "https://elsewhere.example/v1", false)]
    [InlineData("http://127.0.0.1:5000/securetoken.googleapis.com/v1", "https://securetoken.googleapis.com/v1", false)]
    public void A_kept_token_goes_only_to_the_service_that_issued_it(string issued, string now, bool same) =>
        Assert.Equal(same, FirebaseAuth.ServiceIdentity(issued) == FirebaseAuth.ServiceIdentity(now));

    /// <summary>
    /// The first and last rows are valid JSON but not a usable sign-in, so they must be treated
    /// like the text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("{\"service\":\"s\"}")]
    [InlineData("not json at all")]
    [InlineData("[]")]
    public void An_unreadable_kept_sign_in_is_forgotten(string text)
    {
        using var folder = new TempFolder();
        var kept = new KeptSignIn(folder.Path);
        File.WriteAllText(kept.FilePath, text);
        Assert.Null(kept.Load());
        // Load also deletes the file it could not use, so the next start finds no kept sign-in
        // instead of failing on the same text again.
        Assert.False(File.Exists(kept.FilePath));
    }
}
