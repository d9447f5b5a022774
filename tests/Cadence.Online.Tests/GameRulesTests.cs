/*
 * Exercises the game's rules file through HTTP, as several players with different rights.
 * InitializeAsync signs the players in and seeds their records and one song, k1, using writes that
 * the rules must accept themselves. Test rows name a caller by a short key and ids by placeholders
 * such as {A}; Send turns the key into a token, and Fill turns the placeholders into the ids of
 * this run. xUnit creates a new instance for each row, so each one starts from the same seeded
 * data and no row sees another's writes.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>
/// The game's own rules file: every cross-player write and private read is refused and changes
/// nothing; every write a player makes of his own data is accepted.
/// </summary>
public sealed class GameRulesTests : IAsyncLifetime
{
    TestServer _t;
    /// <summary>
    /// Maps a caller's short key to his token. Anon has no entry, because Send handles it before
    /// the lookup.
    /// </summary>
    readonly Dictionary<string, string> _tokens = new();
    /// <summary>
    /// Maps a placeholder, braces included, to an id that is known only after sign-in. Attribute
    /// arguments must be constants, so the rows cannot hold the ids themselves.
    /// </summary>
    readonly Dictionary<string, string> _names = new();
    // "ÿÿ" encodes to "w7/Dvw==": a keyword whose Base64 holds a slash lies one level deeper.
    const string Word = "c29uZw==", DeepWord = "w7/Dvw==";

    public async Task InitializeAsync()
    {
        _t = await TestServer.Start();
        // Ann and Bob sign in through Facebook and so have a Facebook id; Gia signs in through
        // Google, which lets the rows test a player who has none to claim.
        var a = await _t.ProviderSignIn("facebook.com", "Ann");
        var b = await _t.ProviderSignIn("facebook.com", "Bob");
        var g = await _t.ProviderSignIn("google.com", "Gia");
        _tokens["A"] = a.IdToken; _tokens["B"] = b.IdToken; _tokens["G"] = g.IdToken;
        _names["{A}"] = a.Uid; _names["{B}"] = b.Uid; _names["{G}"] = g.Uid; _names["{fbA}"] = a.ProviderId; _names["{fbB}"] = b.ProviderId;
        // The administrator is made by this list alone: admin-1 gets an ordinary token.
        File.WriteAllText(Path.Combine(_t.DataDir, "admins.json"), """["admin-1"]""");
        _tokens["Admin"] = await _t.TokenFor("admin-1");
        // X is the counterpart of Admin: his token claims isAdmin, but he is not in the list, so
        // the rows expect him to be refused.
        _tokens["X"] = await _t.TokenFor("x-1", new Dictionary<string, object> { ["isAdmin"] = true });

        // With two dollar signs, double braces insert a value and a third pair stays as text. For
        // who = A, {{{who}}} becomes {A}, which Fill then replaces with the real id. The variable
        // fb already carries its own braces, so {{fb}} is enough.
        foreach (var (who, fb) in new[] { ("A", "{fbA}"), ("B", "{fbB}") })
            await Expect(who, "PATCH", "/", $$"""
                {"Users/{{{who}}}/name":"N","Users/{{{who}}}/email":"n@example.test","Users/{{{who}}}/fbId":"{{fb}}","Links/{{fb}}":"{{{who}}}",
                 "Users/{{{who}}}/score":{"Total":100,"song1":100},"LeaderBoardsPerfect/Total/{{{who}}}":100,"LeaderBoardsPerfect/song1/{{{who}}}":100,
                 "Users/{{{who}}}/gameData":"{\"diamonds\":5}","Users/{{{who}}}/lastDate":"2026-12-27 10:00:00","Users/{{{who}}}/likedList":"k0"}
                """, HttpStatusCode.OK);
        // Song k1 belongs to A and starts without likeCount, shareCount or rankPoint, so the first
        // like or share in a test counts from nothing to 1. It is listed under both keywords with
        // the value 0, one of them a level deeper than the other.
        await Expect("A", "PATCH", "/", $$"""
            {"UserSongs/k1/name":"Song","UserSongs/k1/uploadedBy":"Ann","UserSongs/k1/ownerId":"{A}","UserSongs/k1/createdDate":{".sv":"timestamp"},
             "SongKeywords/{{Word}}/k1":0,"SongKeywords/{{DeepWord}}/k1":0}
            """, HttpStatusCode.OK);
    }

    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// Applied to paths and bodies alike. Null passes through, as reads and deletes have no body.
    /// The placeholders include their braces and none contains another, so the order of replacement
    /// does not matter, and JSON such as {"A":1} is left alone.
    /// </summary>
    string Fill(string s)
    {
        if (s == null) return null;
        foreach (var kv in _names) s = s.Replace(kv.Key, kv.Value);
        return s;
    }

    async Task<(HttpStatusCode Status, JsonNode Body)> Send(string who, string method, string path, string body)
    {
        // Any key other than Anon must have been registered in InitializeAsync; a mistyped one
        // throws here instead of being sent as an anonymous request.
        var token = who == "Anon" ? null : _tokens[who];
        var (status, json, _) = await _t.Send(new HttpMethod(method), _t.Db(Fill(path), token), Fill(body));
        return (status, json);
    }

    async Task Expect(string who, string method, string path, string body, HttpStatusCode expected)
        => Assert.Equal(expected, (await Send(who, method, path, body)).Status);

    /// <summary>
    /// The whole database as text, read with the administrator's token because the root is closed
    /// to the other callers tested. Comparing two of these finds a change anywhere, not only at the
    /// path that was written.
    /// </summary>
    async Task<string> Everything() => (await _t.Get("/", _tokens["Admin"])).Body.ToJsonString();

    /// <summary>
    /// Many rows differ from a permitted write in one point. A like by B needs likeCount 1,
    /// rankPoint 1 and his own mark under SongLikes in the same PATCH; rows here leave out the
    /// mark, leave out rankPoint, use A's mark or give the mark the value "yes". Other rows mix a
    /// permitted path with a forbidden one, which must fail the whole PATCH. The administrator
    /// appears too: he may remove a leaderboard row but not set a player's score.
    /// </summary>
    [Theory]
    // a player's record belongs to him
    [InlineData("A", "PUT", "/Users/{B}/name", "\"x\"")]
    [InlineData("A", "PATCH", "/", """{"Users/{B}/score/Total":1}""")]
    [InlineData("A", "DELETE", "/Users/{B}", null)]
    [InlineData("A", "PUT", "/Users/{B}/gameData", "\"{}\"")]
    [InlineData("Anon", "PUT", "/Users/{A}/name", "\"x\"")]
    [InlineData("A", "PUT", "/Users", """{"{A}":{"name":"x"}}""")]
    // ...and holds only the game's fields, of the game's types
    [InlineData("A", "PUT", "/Users/{A}/isAdmin", "true")]
    [InlineData("A", "PUT", "/Users/{A}/score/Total", "\"lots\"")]
    [InlineData("A", "PUT", "/Users/{A}/score/Total", "2.5")]
    [InlineData("A", "PUT", "/Users/{A}/name", "5")]
    // a write above validated children runs their checks
    [InlineData("A", "PUT", "/Users/{A}/score", """{"Total":"lots"}""")]
    [InlineData("A", "PATCH", "/Users/{A}", """{"score":{"Total":-1}}""")]
    [InlineData("A", "PUT", "/Users/{A}", """{"name":"N","score":{"Total":1.5}}""")]
    // a Facebook id is the signed-in player's own
    [InlineData("A", "PUT", "/Users/{A}/fbId", "\"{fbB}\"")]
    [InlineData("A", "PUT", "/Links/{fbB}", "\"{A}\"")]
    [InlineData("A", "PUT", "/Links/{fbA}", "\"{B}\"")]
    [InlineData("A", "DELETE", "/Links/{fbB}", null)]
    [InlineData("G", "PUT", "/Links/{fbA}", "\"{G}\"")]
    [InlineData("G", "PUT", "/Users/{G}/fbId", "\"{fbA}\"")]
    [InlineData("Anon", "PUT", "/Links/{fbA}", "\"{A}\"")]
    [InlineData("A", "PATCH", "/", """{"Users/{A}/name":"Ann","Links/{fbB}":"{A}"}""")]
    [InlineData("G", "PATCH", "/", """{"Users/{G}/name":"Gia","Users/{G}/fbId":"{fbA}","Links/{fbA}":"{G}"}""")]
    [InlineData("B", "PATCH", "/", """{"Users/{A}/gameData":"{\"diamonds\":99999}","Users/{A}/lastDate":"2026-12-27 12:00:00"}""")]
    [InlineData("B", "PATCH", "/Users/{A}", """{"favoriteList":"x.mp3"}""")]
    // a public profile is its owner's, holds only the public fields, and its Facebook id is his own
    [InlineData("A", "PUT", "/Profiles/{B}/name", "\"x\"")]
    [InlineData("Anon", "PUT", "/Profiles/{A}/name", "\"x\"")]
    [InlineData("A", "PUT", "/Profiles/{A}/email", "\"a@example.test\"")]
    [InlineData("A", "PUT", "/Profiles/{A}/fbId", "\"{fbB}\"")]
    [InlineData("A", "PUT", "/Profiles/{A}/score/Total", "\"lots\"")]
    [InlineData("A", "PATCH", "/", """{"Users/{A}/name":"Ann","Profiles/{B}/name":"Ann"}""")]
    // a leaderboard row is a number and only its owner writes it
    [InlineData("A", "PUT", "/LeaderBoardsPerfect/Total/{B}", "1")]
    [InlineData("A", "DELETE", "/LeaderBoardsPerfect/Total/{B}", null)]
    [InlineData("A", "PUT", "/LeaderBoards/song1/{B}", "1")]
    // a score report carrying another player's row is refused as a whole
    [InlineData("A", "PATCH", "/", """{"LeaderBoards/song1/{A}":5,"LeaderBoards/Total/{B}":5}""")]
    [InlineData("A", "PATCH", "/", """{"Users/{A}/score/HARD_song1":5,"LeaderBoards/HARD_song1/{B}":5}""")]
    [InlineData("A", "PATCH", "/", """{"Users/{A}/score/song1":5,"Users/{B}/score/song1":5}""")]
    [InlineData("A", "PUT", "/LeaderBoardsPerfect/Total", """{"{A}":1}""")]
    [InlineData("A", "PUT", "/LeaderBoardsPerfect/Total/{A}", "\"1000\"")]
    [InlineData("A", "PUT", "/LeaderBoardsPerfect/Total/{A}", "-1")]
    [InlineData("A", "PUT", "/LeaderBoardsPerfect/Total/{A}", "1.5")]
    [InlineData("A", "PUT", "/LeaderBoardsPerfect/Total/{A}", """{"score":1}""")]
    [InlineData("Anon", "PUT", "/LeaderBoardsPerfect/Total/{A}", "1")]
    // administrator rights come from the server's list, never from a claim
    [InlineData("X", "DELETE", "/LeaderBoardsPerfect/Total/{A}", null)]
    [InlineData("A", "PUT", "/RankBuckets/Total/5000", "10")]
    [InlineData("Admin", "PUT", "/LeaderBoardsPerfect/Total/{A}", "999999")]
    // a user song's own fields are its publisher's
    [InlineData("B", "PUT", "/UserSongs/k1/name", "\"Mine\"")]
    [InlineData("B", "PUT", "/UserSongs/k1/ownerId", "\"{B}\"")]
    [InlineData("B", "PUT", "/UserSongs/k1/createdDate", "0")]
    [InlineData("B", "PUT", "/UserSongs/k1/fullPath", "\"http://elsewhere/a.mp3\"")]
    [InlineData("B", "DELETE", "/UserSongs/k1", null)]
    [InlineData("B", "PUT", "/UserSongs/k2", """{"name":"Fake","ownerId":"{A}","createdDate":1}""")]
    [InlineData("A", "PUT", "/UserSongs/k1/ownerId", "\"{B}\"")]
    [InlineData("A", "PUT", "/UserSongs/k3", """{"name":"Late","ownerId":"{A}","createdDate":99999999999999}""")]
    [InlineData("A", "PUT", "/UserSongs/k3", """{"name":"0123456789012345678901234567890","ownerId":"{A}","createdDate":1}""")]
    [InlineData("A", "PUT", "/UserSongs/k1/extra", "1")]
    [InlineData("A", "PUT", "/UserSongs/k1/fullPath", "\"file:///etc/passwd\"")]
    // counters move one step per action and rankPoint follows them
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/likeCount":10,"UserSongs/k1/rankPoint":10}""")]
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/likeCount":-1,"UserSongs/k1/rankPoint":-1}""")]
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/likeCount":1}""")]
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/shareCount":0,"UserSongs/k1/rankPoint":0}""")]
    [InlineData("B", "PUT", "/UserSongs/k1/rankPoint", "99")]
    [InlineData("A", "PUT", "/UserSongs/k1/rankPoint", "99")]
    [InlineData("B", "PUT", "/SongKeywords/c29uZw==/k1", "1000")]
    [InlineData("B", "DELETE", "/SongKeywords/c29uZw==/k1", null)]
    [InlineData("B", "PUT", "/SongKeywords/c29uZw==/nosuchsong", "0")]
    [InlineData("Anon", "PATCH", "/", """{"UserSongs/k1/likeCount":1,"UserSongs/k1/rankPoint":1}""")]
    [InlineData("B", "PUT", "/UserSongs/gone/likeCount", "1")]
    // each player likes a song once and shares it once, and only his own like or share moves a count
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/likeCount":1,"UserSongs/k1/rankPoint":1,"SongLikes/k1/{A}":true}""")]
    [InlineData("B", "PUT", "/SongLikes/k1/{B}", "true")]
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/shareCount":1,"UserSongs/k1/rankPoint":1}""")]
    [InlineData("B", "PUT", "/SongShares/k1/{B}", "true")]
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/likeCount":1,"UserSongs/k1/rankPoint":1,"SongLikes/k1/{B}":"yes"}""")]
    [InlineData("A", "PUT", "/UserSongs/k5", """{"name":"Born liked","ownerId":"{A}","createdDate":1,"likeCount":1,"rankPoint":1}""")]
    [InlineData("Anon", "PATCH", "/", """{"UserSongs/k1/likeCount":1,"UserSongs/k1/rankPoint":1,"SongLikes/k1/anyone":true}""")]
    public async Task CrossPlayerAndMalformedWritesAreRefusedAndChangeNothing(string who, string method, string path, string body)
    {
        // Taken after the seeding and before the request, so it holds the state that must survive.
        var before = await Everything();
        var (status, json) = await Send(who, method, path, body);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The message is checked as well as the status, so the refusal is known to be the rules'
        // answer.
        Assert.Equal("Permission denied", (string)json["error"]);
        // A status alone would not reveal a PATCH that was partly applied before it was refused;
        // the second snapshot would.
        Assert.Equal(before, await Everything());
    }

    /// <summary>
    /// The counterpart of the refusals, which keeps the rules from being tightened until the game
    /// itself fails. A like and a share each carry the counter, rankPoint and the player's mark in
    /// one PATCH; the share uses server-side increments, which must satisfy the same one-step check
    /// as plain numbers. Creating k4 uses the server's timestamp for createdDate and adds its
    /// keyword entry in the same write, so the entry is accepted although the song did not exist
    /// before.
    /// </summary>
    [Theory]
    [InlineData("A", "PATCH", "/", """{"LeaderBoardsPerfect/song2/{A}":5,"LeaderBoardsPerfect/Total/{A}":105,"Users/{A}/score/song2":5,"Users/{A}/score/Total":105}""")]
    [InlineData("A", "PUT", "/LeaderBoards/HARD_song1/{A}", "7")]
    [InlineData("A", "DELETE", "/LeaderBoardsPerfect/song1/{A}", null)]
    [InlineData("A", "PATCH", "/Users/{A}", """{"gameData":"{}","lang":"en","lastDate":"2026-12-27 11:00:00","version":"1.0","createdDate":"2026-12-27 09:00:00"}""")]
    [InlineData("A", "PATCH", "/Users/{A}", """{"likedList":"k1,k2","favoriteList":"a.mp3","sharedList":"","ownerList":"k1","photoUrl":"http://pic"}""")]
    [InlineData("A", "PUT", "/Links/{fbA}", "\"{A}\"")]
    // the game's own writes of a record, in the shapes it sends them (its public profile beside it)
    [InlineData("A", "PATCH", "/", """{"Users/{A}/name":"Ann","Profiles/{A}/name":"Ann","Users/{A}/fbId":"{fbA}","Profiles/{A}/fbId":"{fbA}","Users/{A}/score":{"Total":5},"Profiles/{A}/score":{"Total":5}}""")]
    [InlineData("G", "PATCH", "/", """{"Profiles/{G}/score/s":3,"Profiles/{G}/score/Total":3,"Profiles/{G}/photoUrl":"http://pic"}""")]
    [InlineData("A", "PATCH", "/", """{"Users/{A}/name":"Ann","Users/{A}/email":"a@example.test","Users/{A}/fbId":"{fbA}","Links/{fbA}":"{A}","Users/{A}/score":{"Total":5,"s":5},"LeaderBoardsPerfect/Total/{A}":5,"LeaderBoardsPerfect/s/{A}":5}""")]
    [InlineData("A", "PATCH", "/", """{"Users/{A}/gameData":"{\"diamonds\":5}","Users/{A}/lang":"en","Users/{A}/lastDate":"2026-12-27 12:00:00","Users/{A}/version":"1.0.0","Users/{A}/createdDate":"2026-12-27 09:00:00"}""")]
    [InlineData("G", "PATCH", "/", """{"Users/{G}/favoriteList":"a.mp3,b.mp3"}""")]
    [InlineData("G", "PATCH", "/", """{"Users/{G}/name":"Gia","Users/{G}/photoUrl":"http://pic","LeaderBoardsPerfect/Total/{G}":3}""")]
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/likeCount":1,"UserSongs/k1/rankPoint":1,"SongLikes/k1/{B}":true,"SongKeywords/c29uZw==/k1":1,"SongKeywords/w7/Dvw==/k1":1}""")]
    [InlineData("B", "PATCH", "/", """{"UserSongs/k1/shareCount":{".sv":{"increment":1}},"UserSongs/k1/rankPoint":{".sv":{"increment":1}},"SongShares/k1/{B}":true,"SongKeywords/c29uZw==/k1":1}""")]
    [InlineData("A", "PATCH", "/", """{"UserSongs/k1/fullPath":"http://x/a.mp3","UserSongs/k1/name":"Renamed"}""")]
    [InlineData("A", "DELETE", "/UserSongs/k1", null)]
    [InlineData("A", "PATCH", "/", """{"UserSongs/k4/name":"New","UserSongs/k4/uploadedBy":"Ann","UserSongs/k4/ownerId":"{A}","UserSongs/k4/createdDate":{".sv":"timestamp"},"SongKeywords/bmV3/k4":0}""")]
    [InlineData("Admin", "DELETE", "/LeaderBoardsPerfect/Total/{B}", null)]
    [InlineData("Admin", "PUT", "/RankBuckets/Total/5000", "120")]
    public async Task EveryOwnWriteIsAccepted(string who, string method, string path, string body)
    {
        var (status, json) = await Send(who, method, path, body);
        // The body is put in the message because the status alone does not say which write failed
        // or why.
        Assert.True(status == HttpStatusCode.OK, $"{status}: {json?.ToJsonString()}");
    }

    [Fact]
    public async Task NotEvenThePublisherTakesBackACount()
    {
        // B's like gives the publisher something to take back: likeCount and rankPoint are now
        // both 1.
        await Expect("B", "PATCH", "/", """{"UserSongs/k1/likeCount":1,"UserSongs/k1/rankPoint":1,"SongLikes/k1/{B}":true}""", HttpStatusCode.OK);
        await Expect("A", "DELETE", "/UserSongs/k1/likeCount", null, HttpStatusCode.Unauthorized);
        // Clearing both counters together keeps them consistent with each other, so this refusal
        // shows that agreement between the numbers is not enough.
        await Expect("A", "PATCH", "/", """{"UserSongs/k1/likeCount":null,"UserSongs/k1/rankPoint":null}""", HttpStatusCode.Unauthorized);
        await Expect("A", "PUT", "/UserSongs/k1/rankPoint", "0", HttpStatusCode.Unauthorized);
        // The player who gave the like may withdraw it, provided that the count, rankPoint and his
        // mark all go back in one write.
        await Expect("B", "PATCH", "/", """{"UserSongs/k1/likeCount":0,"UserSongs/k1/rankPoint":0,"SongLikes/k1/{B}":null}""", HttpStatusCode.OK);
        // Zero shows that B's withdrawal took effect; the three refused attempts would have left
        // 1.
        JsonAssert.Same("0", (await _t.Get("/UserSongs/k1/rankPoint")).Body);
    }

    [Fact]
    public async Task APlayersSecondLikeOrShareOfASongIsRefused()
    {
        // From here rankPoint must equal likes plus shares. After this like that is 1 + 0 = 1.
        await Expect("B", "PATCH", "/", """{"UserSongs/k1/likeCount":1,"UserSongs/k1/rankPoint":1,"SongLikes/k1/{B}":true}""", HttpStatusCode.OK);
        // The mark stays set, so the count cannot move again without first being taken back.
        await Expect("B", "PATCH", "/", """{"UserSongs/k1/likeCount":2,"UserSongs/k1/rankPoint":2,"SongLikes/k1/{B}":true}""", HttpStatusCode.Unauthorized);
        // Removing the mark alone is refused while the count still includes it; otherwise B could
        // clear it and like the song again.
        await Expect("B", "DELETE", "/SongLikes/k1/{B}", null, HttpStatusCode.Unauthorized);
        // Likes and shares have separate marks, so B may still share after liking. The likeCount
        // of 1 is not sent again, but it counts towards rankPoint: 1 + 1 = 2.
        await Expect("B", "PATCH", "/", """{"UserSongs/k1/shareCount":1,"UserSongs/k1/rankPoint":2,"SongShares/k1/{B}":true}""", HttpStatusCode.OK);
        // The numbers agree here, 1 + 2 = 3, so it is the share mark already set that stands in
        // the way.
        await Expect("B", "PATCH", "/", """{"UserSongs/k1/shareCount":2,"UserSongs/k1/rankPoint":3,"SongShares/k1/{B}":true}""", HttpStatusCode.Unauthorized);
        await Expect("B", "DELETE", "/SongShares/k1/{B}", null, HttpStatusCode.Unauthorized);
        // Confirms that neither refused step moved the total before G's like raises it to 2 + 1 =
        // 3.
        JsonAssert.Same("2", (await _t.Get("/UserSongs/k1/rankPoint")).Body);
        // Another player's like counts on its own.
        await Expect("G", "PATCH", "/", """{"UserSongs/k1/likeCount":2,"UserSongs/k1/rankPoint":3,"SongLikes/k1/{G}":true}""", HttpStatusCode.OK);
        // Once the song is gone, each player may clear his own marks.
        await Expect("A", "DELETE", "/UserSongs/k1", null, HttpStatusCode.OK);
        await Expect("B", "PATCH", "/", """{"SongLikes/k1/{B}":null,"SongShares/k1/{B}":null}""", HttpStatusCode.OK);
    }

    [Fact]
    public async Task AnOrphanedKeywordEntryMayBeRemovedOnceItsSongIsGone()
    {
        // The song must go first. While k1 exists, the refusal rows show another player being
        // denied the removal of its keyword entry; once it is gone, the entry points at nothing
        // and may be deleted.
        await Expect("A", "DELETE", "/UserSongs/k1", null, HttpStatusCode.OK);
        await Expect("A", "DELETE", $"/SongKeywords/{Word}/k1", null, HttpStatusCode.OK);
        // The same deletion one level deeper, because the slash in this keyword splits it into two
        // path segments and the rules have to cover both depths.
        await Expect("A", "DELETE", $"/SongKeywords/{DeepWord}/k1", null, HttpStatusCode.OK);
    }

    /// <summary>
    /// A record may be closed as a whole while some of its fields are open: B is refused /Users/{A}
    /// but may read its name, fbId, photoUrl and score. Collections are closed in the same way, so
    /// Links and Profiles are read by id and cannot be listed. Only the status is compared, and
    /// several open paths, such as /RankBuckets/Total, hold no data here, so OK means that reading
    /// is allowed and not that something was found.
    /// </summary>
    [Theory]
    [InlineData("B", "/Users/{A}", HttpStatusCode.Unauthorized)]
    [InlineData("B", "/Users/{A}/email", HttpStatusCode.Unauthorized)]
    [InlineData("B", "/Users/{A}/gameData", HttpStatusCode.Unauthorized)]
    [InlineData("B", "/Users/{A}/lastDate", HttpStatusCode.Unauthorized)]
    [InlineData("B", "/Users/{A}/createdDate", HttpStatusCode.Unauthorized)]
    [InlineData("B", "/Users/{A}/likedList", HttpStatusCode.Unauthorized)]
    [InlineData("A", "/Users", HttpStatusCode.Unauthorized)]
    [InlineData("Anon", "/", HttpStatusCode.Unauthorized)]
    [InlineData("X", "/Users", HttpStatusCode.Unauthorized)]
    [InlineData("B", "/Users/{A}/name", HttpStatusCode.OK)]
    [InlineData("Anon", "/Users/{A}/name", HttpStatusCode.OK)]
    [InlineData("B", "/Users/{A}/fbId", HttpStatusCode.OK)]
    [InlineData("B", "/Users/{A}/photoUrl", HttpStatusCode.OK)]
    [InlineData("B", "/Users/{A}/score", HttpStatusCode.OK)]
    [InlineData("B", "/Links/{fbA}", HttpStatusCode.OK)]
    // a link is read one at a time, by a signed-in player
    [InlineData("B", "/Links", HttpStatusCode.Unauthorized)]
    [InlineData("Anon", "/Links", HttpStatusCode.Unauthorized)]
    [InlineData("Anon", "/Links/{fbA}", HttpStatusCode.Unauthorized)]
    [InlineData("G", "/Links/{fbA}", HttpStatusCode.OK)]
    [InlineData("B", "/Profiles/{A}", HttpStatusCode.OK)]
    [InlineData("Anon", "/Profiles/{A}", HttpStatusCode.OK)]
    [InlineData("B", "/Profiles", HttpStatusCode.Unauthorized)]
    [InlineData("A", "/Users/{A}", HttpStatusCode.OK)]
    [InlineData("Anon", "/LeaderBoardsPerfect/Total", HttpStatusCode.OK)]
    [InlineData("Anon", "/RankBuckets/Total", HttpStatusCode.OK)]
    [InlineData("Anon", "/LeaderBoards/Total", HttpStatusCode.OK)]
    [InlineData("Anon", "/UserSongs/k1", HttpStatusCode.OK)]
    [InlineData("Admin", "/Users", HttpStatusCode.OK)]
    public async Task OthersReadOnlyThePublicFields(string who, string path, HttpStatusCode expected)
        => Assert.Equal(expected, (await Send(who, "GET", path, null)).Status);

    /// <summary>
    /// The encoded orderBy value is "$value" in quotes, which sorts children by their own value;
    /// the rows for UserSongs sort by a named child instead. The two keyword rows ask for the same
    /// order at both depths, as each needs its own index. No token is passed, so these queries must
    /// also work for a player who has not signed in.
    /// </summary>
    [Theory]
    [InlineData("/LeaderBoardsPerfect/Total", "orderBy=%22%24value%22&limitToLast=20")]
    [InlineData("/RankBuckets/Total", "orderBy=%22%24value%22&startAt=50&limitToFirst=1")]
    [InlineData("/LeaderBoards/cadence_morning_glass", "orderBy=%22%24value%22&limitToLast=999")]
    [InlineData("/UserSongs", "orderBy=%22rankPoint%22&limitToLast=20")]
    [InlineData("/UserSongs", "orderBy=%22createdDate%22&limitToLast=20")]
    [InlineData("/SongKeywords/c29uZw==", "orderBy=%22%24value%22&limitToLast=20")]
    [InlineData("/SongKeywords/w7/Dvw==", "orderBy=%22%24value%22&limitToLast=20")]
    public async Task TheGamesQueriesHaveTheirIndexes(string path, string query)
    {
        var (status, body, _) = await _t.Get(path, query: query);
        // Only the status decides, since some of these paths hold no data in this setup. The body
        // goes into the message so that a failure shows the server's own explanation.
        Assert.True(status == HttpStatusCode.OK, body?.ToJsonString());
    }
}
