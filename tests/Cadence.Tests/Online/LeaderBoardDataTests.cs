/*
 * Checks the parts of a leaderboard that need no server. CSVReader turns snapshot text into rows
 * and rank buckets per board, LeaderBoardData estimates a rank from a curve and picks the mirror
 * address, BoardItem shortens rank numbers, and CoreUser ranks the player among friends. Most
 * tests feed literal input to one of these and compare the result; one reads the shipped files
 * from the output folder. The mirror test works on static fields of SongFiles, so it sets them
 * first and resets them at the end.
 */
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Game;
using Cadence.Tests.Core;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The snapshot reader, the rank estimate, rank texts and the friend ranking of a board.</summary>
public sealed class LeaderBoardDataTests : CoreFixture
{
    /// <summary>
    /// Unwraps the reader's callback into a return value. The callback has to run exactly once and
    /// before GetLeaderBoard returns, otherwise the count check fails.
    /// </summary>
    private static (Dictionary<string, List<UserEntry>> rows, Dictionary<string, Dictionary<int, int>> buckets) Parse(string csv)
    {
        Dictionary<string, List<UserEntry>> rows = null;
        Dictionary<string, Dictionary<int, int>> buckets = null;
        int calls = 0;
        CSVReader.GetLeaderBoard(csv, (r, b) => { rows = r; buckets = b; calls++; });
        Assert.Equal(1, calls);
        return (rows, buckets);
    }

    [Fact]
    public void Snapshot_columns_are_found_by_name_and_quoted_cells_keep_commas_and_quotes()
    {
        // The columns are out of the usual order and padded with spaces, one line ends in CRLF,
        // one row has no board and one line is blank. The last two add nothing, which leaves two
        // boards.
        var (rows, _) = Parse(
            "score , fbId,name,boardId\n" +
            "120,,\"Jo, the \"\"Fast\"\"\",song_a\r\n" +
            "x,123, Mia ,song_a\n" +
            "55,,Al,\n" +
            "\n" +
            "9,,Bo,HARD_song_a\n");
        var a = rows["song_a"];
        Assert.Equal(new[] { "Jo, the \"Fast\"", "Mia" }, a.Select(e => e.name));
        Assert.Equal(120, a[0].scores["song_a"]);
        // A score that is not an integer counts 0; a Facebook id brings its picture address.
        Assert.Equal(0, a[1].scores["song_a"]);
        Assert.Equal("123", a[1].fbId);
        Assert.EndsWith("123/picture?type=normal", a[1].photoUrl);
        Assert.Null(a[0].fbId);
        Assert.Null(a[0].auId);
        Assert.Equal(9, rows["HARD_song_a"].Single().scores["HARD_song_a"]);
        Assert.Equal(2, rows.Count);
    }

    /// <summary>
    /// A pair needs exactly two integers around one colon, so bad, 2:x, 3:4:5 and :7 are dropped
    /// one by one without losing the rest. When a key repeats, the first value stays.
    /// </summary>
    [Theory]
    [InlineData("1:500 20:300  100:90", "1=500 20=300 100=90")]
    [InlineData("1:500 bad 2:x 3:4:5 :7 4:40", "1=500 4=40")]
    [InlineData("5:50 5:60", "5=50")]
    [InlineData("", "")]
    public void A_bucket_row_keeps_its_integer_pairs(string cell, string expected)
    {
        // Bucket rows have a blank name and carry their pairs in the score column. The second row
        // for b must be ignored, even when the first cell is empty, so 9=9 never shows up.
        var (_, buckets) = Parse("boardId,name,fbId,score\nb,,,\"" + cell + "\"\nb,,,\"9:9\"\n");
        Assert.Equal(expected, string.Join(" ", buckets["b"].OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("boardId,name,fbId,score")]
    [InlineData("name,fbId,score\nAnn,,5")]
    public void An_empty_or_boardless_snapshot_gives_empty_maps(string csv)
    {
        var (rows, buckets) = Parse(csv);
        Assert.Empty(rows);
        Assert.Empty(buckets);
    }

    [Fact]
    public void The_shipped_snapshot_reads_as_boards_of_catalogue_songs()
    {
        string csv = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "mirror", "LeaderBoard", "Data.csv"));
        // Skips the header line and turns the first column into a board id, the same form the
        // snapshot uses as its key.
        var songs = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "songs", "SongConfig.csv")).Skip(1)
            .Select(l => Util.SongToBoardId(l.Split(',')[0])).ToHashSet();
        var mirror = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "mirror", "Songs", "MIDI"), "*.mp3")
            .Select(f => Util.SongToBoardId(Path.GetFileName(f))).ToHashSet();
        var (rows, buckets) = Parse(csv);
        Assert.NotEmpty(rows);
        foreach (var (board, list) in rows)
        {
            Assert.True(songs.Contains(board) || mirror.Contains(board), board + " is no song of the catalogue");
            Assert.InRange(list.Count, 1, 10);
            Assert.All(list, e => Assert.False(string.IsNullOrWhiteSpace(e.name)));
            Assert.All(list, e => Assert.True(e.scores[board] > 0));
            Assert.True(buckets.ContainsKey(board));
        }
        // At least one shipped name must contain a comma, so the quoted-cell path is exercised by
        // real data too.
        Assert.Contains(rows.Values.SelectMany(l => l), e => e.name.Contains(','));
    }

    /// <summary>
    /// Division drops the remainder instead of rounding: 25999 gives 25K and 999999 stays 999K.
    /// Zero and below mean no rank.
    /// </summary>
    [Theory]
    [InlineData(0, "--")]
    [InlineData(-5, "--")]
    [InlineData(1, "1")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(25999, "25K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1M")]
    [InlineData(3400000, "3M")]
    public void Rank_texts(long rank, string text) => Assert.Equal(text, BoardItem.GetRankText(rank));

    [Theory]
    // score equal to the lowest listed score: right after the listed rows (curve at 0)
    [InlineData(500, 500, 10, 10)]
    // score 0: the curve's end, in millions
    [InlineData(0, 500, 10, 20010)]
    // half the lowest score: the curve at 0.5
    [InlineData(250, 500, 7, 1007)]
    // a board whose lowest listed score is 0 is not divided by
    [InlineData(0, 0, 4, 4)]
    public void The_estimate_reads_the_curve_between_the_lowest_listed_score_and_zero(int score, int lowest, int listed, long expected)
    {
        // The curve is read at 1 - score / lowest, scaled by a million and added to the listed
        // rows. For 250 of 500 that is 0.5, which reads 0.001, so 1000 + 7 = 1007.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.001f), new Keyframe(1f, 0.02f));
        Assert.Equal(expected, LeaderBoardData.EstimateRank(curve, score, lowest, listed));
    }

    [Fact]
    public void The_default_curve_grows_from_no_one_to_many()
    {
        var curve = LeaderBoardData.DefaultRankCurve();
        long last = -1;
        // Walks the score down from the lowest listed one to 0; a worse score may never get a
        // better rank. After the loop, last holds the estimate for score 0.
        for (int s = 1000; s >= 0; s -= 50)
        {
            long rank = LeaderBoardData.EstimateRank(curve, s, 1000, 10);
            Assert.True(rank >= last, "the estimate fell at score " + s);
            last = rank;
        }
        Assert.Equal(10, LeaderBoardData.EstimateRank(curve, 1000, 1000, 10));
        Assert.InRange(last, 1000, 1000000);
    }

    private static UserEntry Player(string id, params (string board, long score)[] scores)
    {
        var e = new UserEntry { auId = id, name = id };
        foreach (var (b, s) in scores) e.scores[b] = s;
        return e;
    }

    [Fact]
    public void A_friend_ranking_holds_the_player_and_friends_with_a_score_and_puts_no_zero_into_the_players_scores()
    {
        var cu = CoreUser.instanceSafe;
        FakeSignIn.Player(cu, "me", "me");
        var me = cu.user;
        me.scores["Total"] = 300;
        // f3 has no score anywhere and must be missing from both rankings, while f2 is missing
        // only from s.
        cu.CompletedLoadFriend(new List<UserEntry> { Player("f1", ("Total", 500), ("s", 10)), Player("f2", ("Total", 100)), Player("f3") });

        var total = cu.GetFriendList("Total");
        Assert.Equal(new[] { "f1", "me", "f2" }, total.Select(e => e.auId));
        Assert.Equal(new long[] { 1, 2, 3 }, total.Select(e => e.ranks["Total"]));
        Assert.Equal(2, me.GetMyRank("Total"));

        // A board the player never played: he ranks after the friends who did, with no score of his own.
        var song = cu.GetFriendList("s");
        Assert.Equal(new[] { "f1", "me" }, song.Select(e => e.auId));
        Assert.False(me.scores.ContainsKey("s"));
        // With no scores on the board at all the player ranks first, and merely asking must not
        // create an entry for it.
        Assert.Equal(1, me.GetMyRank("never"));
        Assert.False(me.scores.ContainsKey("never"));
    }

    /// <summary>
    /// An id becomes part of a database path, where a slash would point to another node. Ids with
    /// slashes and ids that are not strings are dropped, repeats count once, and an unreadable
    /// answer gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"id\":\"111\",\"name\":\"A\"},{\"id\":\"222\"},{\"id\":\"111\"}]}", "111 222")]
    [InlineData("{\"data\":[{\"id\":\"../Users/x\"},{\"id\":5},{\"id\":\"a/b\"},{\"id\":\"333\"}]}", "333")]
    [InlineData("{\"data\":[]}", "")]
    [InlineData("{}", "")]
    [InlineData("not json", "")]
    [InlineData("[1,2]", "")]
    [InlineData(null, "")]
    public void Only_plain_ids_of_the_friends_answer_become_database_keys(string answer, string expected) =>
        Assert.Equal(expected, string.Join(" ", CoreUser.FriendIds(answer)));

    [Fact]
    public void The_snapshot_is_asked_of_the_first_mirror_once_and_of_every_later_one_twice_beside_its_song_folder()
    {
        SongFiles.songPaths = new List<string> { "http://a.test/Songs/MIDI/", "http://b.test/x/Songs/MIDI/", "http://c.test/Songs/MIDI" };
        SongFiles.retry_times = 0;
        var urls = new List<string>();
        // Each call moves on to the next attempt and null ends the walk: 1 + 2 + 2 = 5 addresses.
        // The limit of 20 keeps a walk that never ends from hanging the test.
        for (string u; (u = LeaderBoardData.MirrorFileUrl(LeaderBoardData.SnapshotFile)) != null && urls.Count < 20;) urls.Add(u);
        Assert.Equal(new[]
        {
            "http://a.test/LeaderBoard/Data.csv",
            "http://b.test/x/LeaderBoard/Data.csv", "http://b.test/x/LeaderBoard/Data.csv",
            "http://c.test/LeaderBoard/Data.csv", "http://c.test/LeaderBoard/Data.csv",
        }, urls);
        SongFiles.songPaths = null;
        SongFiles.retry_times = 0;
        Assert.Null(LeaderBoardData.MirrorFileUrl(LeaderBoardData.SnapshotFile));
    }
}
