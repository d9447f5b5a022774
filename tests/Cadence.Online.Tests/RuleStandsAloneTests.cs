/*
 * Checks the shortcut by which a write can be judged from its new value alone, without the stored
 * tree. StandsAlone decides from the rules whether a path qualifies, and CanWrite gives the
 * verdict. The small Examples set pins down what makes a path qualify or not. The tests on the
 * shipped rules file then compare CanWrite with and without surrounding data for paths that
 * qualify, and name paths that must not.
 */
using System.Text;
using System.Text.Json;
using Cadence.Online.Auth;
using Cadence.Online.Database;
using Cadence.Online.Rules;

namespace Cadence.Online.Tests;

/// <summary>
/// Which write targets are judged on their own value before they queue: only those whose rules
/// cannot see stored data or the rest of the new tree, and on those the verdict is the one the
/// whole tree gives.
/// </summary>
public sealed class RuleStandsAloneTests
{
    /// <summary>
    /// Each branch isolates one reason. In own and row the rules use the caller, the key and the
    /// new value itself; owned reads data, rooted reads root, and upward climbs with parent().
    /// </summary>
    static readonly RuleSet Examples = RuleSet.Parse("""
    {"rules": {
      "own": { "$uid": { ".write": "auth != null && auth.uid === $uid", "score": { "$b": { ".validate": "newData.isNumber() && newData.val() >= 0" } } } },
      "row": { "$uid": { ".write": "auth.uid === $uid || !newData.exists()", ".validate": "newData.isNumber()" } },
      "checked": { "$uid": { ".write": "auth.uid === $uid", ".validate": "newData.hasChildren(['a'])", "a": { ".validate": true }, "b": { ".validate": true } } },
      "owned": { "$k": { ".write": "data.child('owner').val() === auth.uid" } },
      "rooted": { "$k": { ".write": "auth != null", ".validate": "root.child('open').val() === true" } },
      "upward": { "$k": { ".write": "auth != null", "x": { ".validate": "newData.parent().child('y').exists()" } } },
      "above": { ".write": "newData.hasChildren()", "$k": { } },
      "quoted": { "$k": { ".write": "auth.uid === 'data'" } }
    }}
    """);

    /// <summary>
    /// The same rule can give different answers at different depths. Writing checked/ann replaces
    /// everything hasChildren looks at, but writing checked/ann/a leaves the sibling b to come from
    /// the stored tree; above and above/k1 differ in the same way. In quoted the word data is just
    /// text in a string literal, yet false is expected: that costs a wait for the trees, while a
    /// wrong true could change a verdict. A path with no rules has nothing that looks at the trees,
    /// so it is true.
    /// </summary>
    [Theory]
    [InlineData("own/ann/score/song1", true)]
    [InlineData("own/ann", true)]
    [InlineData("row/ann", true)]
    [InlineData("checked/ann", true)]
    [InlineData("checked/ann/a", false)]
    [InlineData("owned/k1", false)]
    [InlineData("owned/k1/owner", false)]
    [InlineData("rooted/k1", false)]
    [InlineData("upward/k1", false)]
    [InlineData("upward/k1/x", false)]
    [InlineData("above", true)]
    [InlineData("above/k1", false)]
    [InlineData("quoted/k1", false)]
    [InlineData("nowhere/at/all", true)]
    public void A_target_stands_alone_only_when_its_rules_see_nothing_but_its_own_value(string path, bool alone)
        => Assert.Equal(alone, Examples.StandsAlone(path.Split('/')));

    static Node Json(string json) => DataParser.Parse(Encoding.UTF8.GetBytes(json), 0);

    /// <summary>
    /// A null uid gives null claims, the signed-out caller. Otherwise each capital U in the
    /// template is replaced, so ann gets the uid ann and the identity fb-ann. A new capital U
    /// anywhere in the template would be replaced as well.
    /// </summary>
    static object Auth(string uid)
    {
        if (uid == null) return null;
        using var doc = JsonDocument.Parse("""{"uid":"U","token":{"sub":"U","firebase":{"identities":{"facebook.com":["fb-U"]}}}}""".Replace("U", uid));
        return ClaimValues.From(doc.RootElement);
    }

    /// <summary>Stored data around the targets, which an alone verdict must not need.</summary>
    const string Stored = """
    {"Users":{"ann":{"name":"Ann","score":{"Total":5,"song1":3}},"bob":{"name":"Bob"}},
     "LeaderBoards":{"song1":{"ann":3,"bob":9}},"LeaderBoardsPerfect":{"Total":{"ann":5}},
     "Links":{"fb-ann":"ann"}}
    """;

    /// <summary>
    /// The rows do not say whether a write is granted; the two verdicts just have to agree. They
    /// therefore mix owners and strangers, good and bad values, removals through null, and one
    /// number just above the 32-bit integer range.
    /// </summary>
    [Theory]
    [InlineData("Users/ann/score/song1", "7", "ann")]
    [InlineData("Users/ann/score/song1", "-1", "ann")]
    [InlineData("Users/ann/score/song1", "\"lots\"", "ann")]
    [InlineData("Users/ann/score/song1", "7", "bob")]
    [InlineData("Users/ann/score", """{"Total":5,"song2":2.5}""", "ann")]
    [InlineData("Users/ann/name", "\"Annie\"", "ann")]
    [InlineData("Users/ann/fbId", "\"fb-ann\"", "ann")]
    [InlineData("Users/ann/fbId", "\"fb-bob\"", "ann")]
    [InlineData("Users/ann/nonsense", "1", "ann")]
    [InlineData("Users/ann", """{"name":"Ann","score":{"Total":6}}""", "ann")]
    [InlineData("Users/ann", "null", "ann")]
    [InlineData("LeaderBoards/song1/ann", "4", "ann")]
    [InlineData("LeaderBoards/song1/bob", "4", "ann")]
    [InlineData("LeaderBoards/song1/bob", "null", "ann")]
    [InlineData("LeaderBoardsPerfect/Total/ann", "2147483648", "ann")]
    [InlineData("LeaderBoardsPerfect/Total/ann", "8", null)]
    [InlineData("Profiles/ann/score/Total", "8", "ann")]
    public void On_the_games_rules_an_alone_verdict_is_the_whole_trees_verdict(string at, string value, string uid)
    {
        var rules = RuleSet.Load(OnlineServer.DefaultAssetPath("online", "database.rules.json"));
        var path = at.Split('/');
        // Comparing verdicts means something only for paths that qualify, so this is checked
        // first; the path is the failure message.
        Assert.True(rules.StandsAlone(path), at);
        var stored = Json(Stored);
        var written = Json(value);
        // The caller, path, value and last argument are the same in both calls. What differs is
        // the surroundings: the first call sees Stored before and after the write, the second sees
        // nothing before and just the written value after.
        var whole = rules.CanWrite(path, Auth(uid), stored, Tree.Set(stored, path, written), 1000);
        var alone = rules.CanWrite(path, Auth(uid), null, Tree.Set(null, path, written), 1000);
        Assert.Equal(whole, alone);
    }

    /// <summary>
    /// Users/ann/nonsense qualifies in the test above, but one level deeper does not, so the answer
    /// cannot be carried down from parent to child.
    /// </summary>
    [Theory]
    [InlineData("UserSongs/k1/likeCount")]
    [InlineData("UserSongs/k1")]
    [InlineData("SongLikes/k1/ann")]
    [InlineData("SongKeywords/word/k1")]
    [InlineData("Users/ann/nonsense/deeper")]
    public void On_the_games_rules_song_writes_wait_for_the_trees(string at)
    {
        var rules = RuleSet.Load(OnlineServer.DefaultAssetPath("online", "database.rules.json"));
        Assert.False(rules.StandsAlone(at.Split('/')), at);
    }
}
