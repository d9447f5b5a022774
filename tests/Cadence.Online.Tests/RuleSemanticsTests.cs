/*
 * Runs HTTP reads and writes against a test server loaded with one rule set, and compares status
 * codes and stored data with what the rules should allow. xUnit builds a new instance for each
 * test case, so InitializeAsync gives every case its own server, holding nothing but the record at
 * /Users/u1. Requests go out as u1, as u2 or with no token, which is how a case picks the identity
 * that the rules see as auth. The last test leaves that server alone and tries to start another
 * one from broken rules, where the start itself has to throw.
 */
using System.Net;

namespace Cadence.Online.Tests;

/// <summary>How rules grant, cascade, validate and refuse, on generic example rules (records per user, owner-written board rows, public boards).</summary>
public sealed class RuleSemanticsTests : IAsyncLifetime
{
    /// <summary>
    /// The text opens with a comment, so loading it also shows that comments are accepted in rules.
    /// Under expr, the literal key cmp sits beside the wildcard $x. The wildcard's rule would
    /// refuse the key cmp, which is three letters long and does not begin with ok, so the accepted
    /// write to /expr/cmp shows that the literal key wins. For the key okYES the $x rule strips ok,
    /// compares YES and grants; for okNO it is left with NO and refuses.
    /// </summary>
    const string Rules = """
    /* per-user records, owner-written leaderboard rows, public boards */
    {
      "rules": {
        "Users": {
          "$uid": {
            ".read":  "auth != null && auth.uid === $uid",
            ".write": "auth != null && auth.uid === $uid",
            ".validate": "newData.hasChildren(['name', 'created'])",
            "name":    { ".validate": "newData.isString() && newData.val().length >= 1 && newData.val().length <= 24" },
            "coins":   { ".validate": "newData.isNumber() && newData.val() >= 0" },
            "created": { ".validate": "newData.isNumber() && newData.val() <= now" },
            "$other":  { ".validate": "newData.isString() || newData.isNumber() || newData.isBoolean() || newData.hasChildren()" }
          }
        },
        "Leaderboards": {
          ".read": true,
          "$song": {
            ".indexOn": ["score"],
            "$uid": {
              ".write": "auth != null && auth.uid === $uid",
              ".validate": "newData.hasChildren(['score', 'name', 'time'])",
              "score": { ".validate": "newData.isNumber() && newData.val() >= 0 && newData.val() <= 10000000" },
              "name":  { ".validate": "newData.isString() && newData.val().length <= 24" },
              "time":  { ".validate": "newData.isNumber() && newData.val() <= now" },
              "$other": { ".validate": false }
            }
          }
        },
        "a": { ".read": true, "b": { ".read": false } },
        "expr": {
          "$x": { ".write": "($x.length > 2 ? $x.beginsWith('ok') : false) && $x.replace('ok', '').toUpperCase() === 'YES' && !($x.matches(/^OK/))" },
          "cmp": { ".write": "newData.val() + 1 > 2 * 2 - 1 && 'ab' + 'c' === 'abc' && 7 % 4 === 3" }
        },
        "ops": {
          ".read": true,
          "gt": { ".write": "newData.val() > 5" }, "ge": { ".write": "newData.val() >= 5" },
          "lt": { ".write": "newData.val() < 5" }, "le": { ".write": "newData.val() <= 5" },
          "sgt": { ".write": "newData.val() > 'm'" },
          "and": { ".write": "auth != null && false" }, "or": { ".write": "false || auth != null" }
        }
      }
    }
    """;

    /// <summary>
    /// Set in InitializeAsync, not in a constructor, because starting the server has to be awaited.
    /// </summary>
    TestServer _t;
    string _u1, _u2;

    /// <summary>
    /// The order matters: the server must run before it can issue tokens, and the seed write needs
    /// u1's token because the rules apply to it too.
    /// </summary>
    public async Task InitializeAsync()
    {
        _t = await TestServer.Start(Rules);
        _u1 = await _t.TokenFor("u1");
        _u2 = await _t.TokenFor("u2");
        // The server fills in created from its own clock, so the rule that created must not exceed
        // now holds without the test knowing the time. The record has no coins, which later tests
        // rely on. The status is asserted so that a failed seed shows up here and not as a
        // puzzling result in a test.
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/Users/u1", """{"name":"A","created":{".sv":"timestamp"}}""", _u1)).Status);
    }

    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// A who of null, or any name other than u1 and u2, gives null, and the request then carries no
    /// identity.
    /// </summary>
    string Token(string who) => who switch { "u1" => _u1, "u2" => _u2, _ => null };

    /// <summary>
    /// A write needs a granting .write at or above its path and a passing .validate for the new
    /// data. u2 may write /Users/u2 but not coins alone, because the record would lack name and
    /// created; u1's seeded record has both, so the same write passes. A PUT to /Users is refused
    /// because the grant sits lower, at $uid. The DELETE passes although an empty record could not
    /// satisfy hasChildren, so .validate does not apply to removals. At /expr/cmp the value 3 gives
    /// 3 + 1 &gt; 2 * 2 - 1, or 4 &gt; 3.
    /// </summary>
    [Theory]
    [InlineData("u1", "PUT", "/Users/u2", """{"name":"B","created":0}""", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/Users", """{"u1":{"name":"A","created":0}}""", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/Users/u1", """{"name":""}""", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/Users/u1/name", "\"\"", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/Users/u1/name", "\"Ann\"", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/Users/u1/created", "99999999999999", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "DELETE", "/Users/u1", null, HttpStatusCode.OK)]
    [InlineData("u2", "PUT", "/Users/u2/coins", "5", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/Users/u1/coins", "5", HttpStatusCode.OK)]
    [InlineData(null, "PUT", "/Users/u1/name", "\"X\"", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/Leaderboards/s1/u1", """{"score":1,"name":"x","time":0,"extra":1}""", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/Leaderboards/s1/u1", """{"score":1,"name":"x","time":0}""", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/Leaderboards/s1/u2", """{"score":1,"name":"x","time":0}""", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/expr/okYES", "1", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/expr/okNO", "1", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/expr/cmp", "3", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/expr/cmp", "\"3\"", HttpStatusCode.Unauthorized)]
    // comparisons are strict where they say so, and a false inside an expression stays false
    [InlineData("u1", "PUT", "/ops/gt", "5", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/ops/gt", "6", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/ops/ge", "5", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/ops/ge", "4", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/ops/lt", "5", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/ops/lt", "4", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/ops/le", "5", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/ops/le", "6", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/ops/sgt", "\"m\"", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/ops/sgt", "\"n\"", HttpStatusCode.OK)]
    [InlineData("u1", "PUT", "/ops/and", "1", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "PUT", "/ops/or", "1", HttpStatusCode.OK)]
    [InlineData(null, "PUT", "/ops/or", "1", HttpStatusCode.Unauthorized)]
    public async Task WritesAreGrantedOnlyAsTheRulesSay(string who, string method, string path, string body, HttpStatusCode expected)
    {
        // Both snapshots are read as u1, whoever does the writing. They must be taken before the
        // request, since they are what a refused write is measured against.
        var before = (await _t.Get("/Users/u1", _u1)).Body?.ToJsonString();
        var beforeTarget = (await _t.Get(path, _u1)).Body?.ToJsonString();
        // The method comes from the row by name, so PUT and DELETE share this code; the DELETE row
        // has a null body.
        var (status, json, _) = await _t.Send(new HttpMethod(method), _t.Db(path, Token(who)), body);
        Assert.Equal(expected, status);
        if (expected == HttpStatusCode.Unauthorized)
        {
            Assert.Equal("Permission denied", (string)json["error"]);
            // The target alone would not be enough: the row that PUTs to /Users would replace u1's
            // record, yet u1 cannot read /Users. Reading the record itself covers that case.
            Assert.Equal(before, (await _t.Get("/Users/u1", _u1)).Body?.ToJsonString());
            Assert.Equal(beforeTarget, (await _t.Get(path, _u1)).Body?.ToJsonString());
        }
    }

    /// <summary>
    /// A grant holds for everything below it, so /a/b is readable through the true at /a, and the
    /// false at b takes nothing back. It does not work upwards: u1 may read its own record, but a
    /// read of /Users is refused outright and not trimmed down to that record. The root is refused
    /// for the same reason, although Leaderboards, a and ops below it are public. /Leaderboards/s1
    /// has no data in these cases and still answers OK.
    /// </summary>
    [Theory]
    [InlineData(null, "/Leaderboards/s1", HttpStatusCode.OK)]
    [InlineData(null, "/Leaderboards", HttpStatusCode.OK)]
    [InlineData(null, "/Users", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "/Users", HttpStatusCode.Unauthorized)]
    [InlineData("u1", "/Users/u1", HttpStatusCode.OK)]
    [InlineData("u2", "/Users/u1", HttpStatusCode.Unauthorized)]
    [InlineData("u2", "/Users/u1/name", HttpStatusCode.Unauthorized)]
    [InlineData(null, "/a/b", HttpStatusCode.OK)]
    [InlineData(null, "/", HttpStatusCode.Unauthorized)]
    public async Task ReadsCascadeDownAndAreNotFilters(string who, string path, HttpStatusCode expected)
        => Assert.Equal(expected, (await _t.Get(path, Token(who))).Status);

    /// <summary>
    /// The keys of the PATCH body are paths below the root, so one request writes to two branches.
    /// Each path needs its own grant, and one refusal must undo the whole request.
    /// </summary>
    [Fact]
    public async Task AMultiPathUpdateFailsWhole()
    {
        var denied = await _t.Patch("/", """{"Users/u1/coins":5,"Leaderboards/s1/u2":{"score":1,"name":"x","time":0}}""", _u1);
        Assert.Equal(HttpStatusCode.Unauthorized, denied.Status);
        // The coins path was allowed by itself and was refused only because of u2's row beside it.
        // The seed holds no coins, so null here proves that the permitted half was not stored.
        JsonAssert.Same("null", (await _t.Get("/Users/u1/coins", _u1)).Body);

        // The same request with u1's own row in place of u2's, which shows that the refusal came
        // from that one path and not from the shape of the update.
        var ok = await _t.Patch("/", """{"Users/u1/coins":5,"Leaderboards/s1/u1":{"score":1,"name":"x","time":0}}""", _u1);
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        JsonAssert.Same("5", (await _t.Get("/Users/u1/coins", _u1)).Body);
        JsonAssert.Same("1", (await _t.Get("/Leaderboards/s1/u1/score")).Body);
    }

    [Fact]
    public async Task AnIndexedChildQueryGivesTheTopRows()
    {
        // Each row is written with its own user's token, because the rule lets a uid write under
        // its own key and no other.
        foreach (var (uid, score) in new[] { ("u1", 30), ("u2", 10) })
            Assert.Equal(HttpStatusCode.OK, (await _t.Put($"/Leaderboards/s7/{uid}", $$"""{"score":{{score}},"name":"n","time":0}""", Token(uid))).Status);
        // The %22 codes are quotation marks, as orderBy takes a JSON string. Ordering is
        // ascending, so limitToLast=1 keeps the highest score: u1 with 30, not u2 with 10. The
        // query needs no token because Leaderboards is public.
        Assert.Equal(["u1"], JsonAssert.Keys((await _t.Get("/Leaderboards/s7", query: "orderBy=%22score%22&limitToLast=1")).Body));
    }

    /// <summary>
    /// Positions in the messages count from 1: in "auth != null &amp; ..." the lone &amp; is the
    /// 14th character. Loading just the part before it would leave "auth != null" and let any
    /// signed-in user write, so leftover text has to be an error. A doubled backslash in these rows
    /// is a single one after JSON decoding, so it escapes the closing delimiter or ends the
    /// expression inside an open literal.
    /// </summary>
    [Theory]
    [InlineData("""{"rules": {"a": {".read": "auth.uid ==="}}}""", "unexpected end")]
    [InlineData("""{"rules": {"a": {".read": "true", "$x": {}, "$y": {}}}}""", "two wildcards")]
    [InlineData("""{"rules": {"a": {".reed": true}}}""", "unknown rule .reed")]
    [InlineData("""{"rules": {"a": {".read": true,}}}""", "rules")]
    [InlineData("""{"nope": {}}""", "rules")]
    // a typo must not load as the expression before it
    [InlineData("""{"rules": {"$uid": {".write": "auth != null & auth.uid === $uid"}}}""", "unexpected text at position 14")]
    [InlineData("""{"rules": {"a": {".write": "auth != null | true"}}}""", "unexpected text at position 14")]
    [InlineData("""{"rules": {"a": {".write": "true false"}}}""", "unexpected text at position 6")]
    [InlineData("""{"rules": {"a": {".write": "auth != null)"}}}""", "unexpected text")]
    [InlineData("""{"rules": {"a": {".write": "auth.uid === 'abc"}}}""", "unterminated string")]
    [InlineData("""{"rules": {"a": {".write": "auth.uid.matches(/^abc)"}}}""", "unterminated regular expression")]
    [InlineData("""{"rules": {"a": {".write": "auth.uid.matches(/abc\\"}}}""", "unterminated regular expression")]
    [InlineData("""{"rules": {"a": {".write": "auth.uid === 'abc\\"}}}""", "unterminated string")]
    [InlineData("""{"rules": {"a": {".write": "auth.uid.matches(/a/g)"}}}""", "unsupported regular expression flag")]
    [InlineData("""{"rules": {"a": {".write": "auth.uid.matches(/(/)"}}}""", "bad regular expression")]
    [InlineData("""{"rules": {"a": {".write": "newData.val() <"}}}""", "unexpected end")]
    [InlineData("""{"rules": {"a": {".write": "auth.uid =="}}}""", "unexpected end")]
    [InlineData("""{"rules": {"a": {".write": "auth."}}}""", "expected a name")]
    [InlineData("""{"rules": {"a": {".write": "auth.1x === 1"}}}""", "expected a name")]
    [InlineData("""{"rules": {"a": {".write": "$ === 'a'"}}}""", "unexpected character")]
    [InlineData("""{"rules": {"a": {".write": "(auth != null"}}}""", "expected ')'")]
    [InlineData("""{"rules": {"a": {".write": "newData.val() === 1.2.3"}}}""", "bad number")]
    [InlineData("""{"rules": {"a": {".read": 5}}}""", "must be a boolean or an expression")]
    [InlineData("""{"rules": {"a": {".indexOn": [1]}}}""", "must list strings")]
    [InlineData("""{"rules": {"a": {".indexOn": 5}}}""", "must be a string or a list of strings")]
    [InlineData("""{"rules": {"a": 5}}""", "must be an object")]
    [InlineData("""{"rules": {"$x": {"b": {"$x": {}}}}}""", "is used twice")]
    public async Task ABrokenRulesFileStopsTheStart(string rules, string says)
    {
        // ThrowsAsync accepts exactly InvalidDataException, not a derived type, so changing the
        // exception class breaks these rows.
        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => TestServer.Start(rules));
        Assert.Contains("rules", ex.Message);
        Assert.Contains(says, ex.Message);
    }
}
