/*
 * Tests the rule expression language by parsing and evaluating expressions directly, without a
 * server, and then the hashing of local secrets. Grants builds a scope around one piece of new
 * data and optional auth claims, and the large theory runs each expression through it. The last
 * three tests use LocalSecrets alone: stored values of a wrong shape must match nothing, and a
 * proper hash must match only the secret it was made from.
 */
using System.Text;
using System.Text.Json;
using Cadence.Online.Auth;
using Cadence.Online.Database;
using Cadence.Online.Rules;

namespace Cadence.Online.Tests;

/// <summary>The rule language itself: each operator and method grants exactly when it should, and whatever goes wrong denies.</summary>
public sealed class RuleExpressionTests
{
    /// <summary>
    /// Evaluates one expression the way a rule would be: newData is JSON text for the incoming
    /// value, and auth is JSON text for the claims, or null for a caller who is not signed in. The
    /// expression must parse, while a failure during evaluation has to come back as false, because
    /// an exception here would fail the test.
    /// </summary>
    static bool Grants(string expr, string newData, string auth)
    {
        var node = DataParser.Parse(Encoding.UTF8.GetBytes(newData), 0);
        // Stays open until the method returns, so the claims can still be read while the
        // expression is evaluated.
        using var doc = auth == null ? null : JsonDocument.Parse(auth);
        // Root and Data are empty, as in a database without data, so root.exists() is false. The
        // empty paths put each snapshot at the top of the tree, which is why root.parent() has
        // nowhere to go and denies. Now is fixed at 1000 to make the test of now repeatable.
        var scope = new RuleScope
        {
            Auth = doc == null ? null : ClaimValues.From(doc.RootElement), Now = 1000,
            Root = new RuleSnapshot(null, []), Data = new RuleSnapshot(null, []), NewData = new RuleSnapshot(node, []),
        };
        // Stands for a path segment captured by a $k wildcard. Any other $ name is unknown and
        // denies.
        scope.Wildcards["$k"] = "key1";
        return RuleSet.Eval(ExprParser.Parse(expr), scope);
    }

    /// <summary>
    /// Most operators and methods have a row that grants and one that denies, so a result stuck at
    /// one value is caught. There is no truthiness or conversion: 1 || true denies although its
    /// right side is true, 1 + 'a' does not give '1a', and a bare 'abc' grants nothing. Comparing
    /// an absent auth.uid with 'u' is false, but true || auth.uid === 'u' still grants. Replacing
    /// an empty string changes nothing, and an index past the end or a fractional one finds no
    /// element. The row without spaces checks that tokens are split by their characters alone.
    /// </summary>
    [Theory]
    // snapshots
    [InlineData("newData.exists()", "1", null, true)]
    [InlineData("newData.exists()", "null", null, false)]
    [InlineData("newData.isNumber()", "1", null, true)]
    [InlineData("newData.isNumber()", "\"1\"", null, false)]
    [InlineData("newData.isString()", "\"a\"", null, true)]
    [InlineData("newData.isString()", "1", null, false)]
    [InlineData("newData.isBoolean()", "false", null, true)]
    [InlineData("newData.isBoolean()", "0", null, false)]
    [InlineData("newData.hasChildren()", """{"a":1}""", null, true)]
    [InlineData("newData.hasChildren()", "1", null, false)]
    [InlineData("newData.hasChildren(['a', 'b'])", """{"a":1,"b":2}""", null, true)]
    [InlineData("newData.hasChildren(['a', 'b'])", """{"a":1}""", null, false)]
    [InlineData("newData.hasChild('a')", """{"a":1}""", null, true)]
    [InlineData("newData.hasChild('a')", """{"b":1}""", null, false)]
    [InlineData("newData.child('a').val() === 1", """{"a":1}""", null, true)]
    [InlineData("newData.child('a/b').val() === 2", """{"a":{"b":2}}""", null, true)]
    [InlineData("newData.child('a').parent().hasChild('c')", """{"a":1}""", null, false)]
    [InlineData("newData['a'].val() === 1", """{"a":1}""", null, true)]
    [InlineData("newData.val() === 1", """{"a":1}""", null, false)]
    [InlineData("root.exists()", "1", null, false)]
    // strings
    [InlineData("newData.val().length === 3", "\"abc\"", null, true)]
    [InlineData("newData.val().contains('b')", "\"abc\"", null, true)]
    [InlineData("newData.val().contains('d')", "\"abc\"", null, false)]
    [InlineData("newData.val().beginsWith('ab')", "\"abc\"", null, true)]
    [InlineData("newData.val().beginsWith('bc')", "\"abc\"", null, false)]
    [InlineData("newData.val().endsWith('bc')", "\"abc\"", null, true)]
    [InlineData("newData.val().endsWith('ab')", "\"abc\"", null, false)]
    [InlineData("newData.val().replace('a', 'b') === 'bbc'", "\"abc\"", null, true)]
    [InlineData("newData.val().toUpperCase() === 'ABC'", "\"abc\"", null, true)]
    [InlineData("newData.val().toLowerCase() === 'abc'", "\"ABC\"", null, true)]
    [InlineData("newData.val().matches(/^a.c$/)", "\"abc\"", null, true)]
    [InlineData("newData.val().matches(/^a.c$/)", "\"abd\"", null, false)]
    [InlineData("newData.val().matches(/^A/i)", "\"abc\"", null, true)]
    [InlineData("newData.val().matches(/^A/)", "\"abc\"", null, false)]
    [InlineData("newData.val().matches(/^a\\.c$/)", "\"abc\"", null, false)]
    [InlineData("newData.val().matches(/^a\\.c$/)", "\"a.c\"", null, true)]
    [InlineData("newData.val().matches(/^a\\/c$/)", "\"a/c\"", null, true)]
    [InlineData("newData.child('a').parent().hasChild('a')", """{"a":1}""", null, true)]
    [InlineData("'it\\'s' === \"it's\"", "1", null, true)]
    // auth and variables
    [InlineData("auth != null", "1", null, false)]
    [InlineData("auth != null", "1", """{"uid":"u"}""", true)]
    [InlineData("auth.uid === 'u'", "1", """{"uid":"u"}""", true)]
    [InlineData("auth.uid === 'u'", "1", null, false)]
    [InlineData("auth.token.admin === true", "1", """{"token":{"admin":true}}""", true)]
    [InlineData("auth.token.admin === true", "1", """{"token":{}}""", false)]
    [InlineData("auth.token['admin'] === true", "1", """{"token":{"admin":true}}""", true)]
    [InlineData("auth.ids[1] === 'b'", "1", """{"ids":["a","b"]}""", true)]
    [InlineData("auth.ids[2] === 'b'", "1", """{"ids":["a","b"]}""", false)]
    [InlineData("$k === 'key1'", "1", null, true)]
    [InlineData("$k === 'key2'", "1", null, false)]
    [InlineData("now === 1000", "1", null, true)]
    // operators
    [InlineData("!true", "1", null, false)]
    [InlineData("!(1 === 2)", "1", null, true)]
    [InlineData("-newData.val() === -1", "1", null, true)]
    [InlineData("1 !== 1", "1", null, false)]
    [InlineData("1 != 2", "1", null, true)]
    [InlineData("1 == 1", "1", null, true)]
    [InlineData("null === null", "1", null, true)]
    [InlineData("true === false", "1", null, false)]
    [InlineData("1 === '1'", "1", null, false)]
    [InlineData("2 - 1 === 1", "1", null, true)]
    [InlineData("2 * 3 === 6", "1", null, true)]
    [InlineData("6 / 3 === 2", "1", null, true)]
    [InlineData("7 % 4 === 3", "1", null, true)]
    [InlineData("newData.val() + 1 === 3", "2", null, true)]
    [InlineData("'a' + 'b' === 'ab'", "1", null, true)]
    [InlineData("1 < 2", "1", null, true)]
    [InlineData("2 < 2", "1", null, false)]
    [InlineData("2 <= 2", "1", null, true)]
    [InlineData("3 <= 2", "1", null, false)]
    [InlineData("2 > 2", "1", null, false)]
    [InlineData("3 > 2", "1", null, true)]
    [InlineData("2 >= 2", "1", null, true)]
    [InlineData("1 >= 2", "1", null, false)]
    [InlineData("'b' > 'a'", "1", null, true)]
    [InlineData("'a' >= 'b'", "1", null, false)]
    [InlineData("true ? false : true", "1", null, false)]
    [InlineData("false ? false : true", "1", null, true)]
    [InlineData("false && auth.uid === 'u'", "1", null, false)]
    [InlineData("true || auth.uid === 'u'", "1", null, true)]
    [InlineData("true && false", "1", null, false)]
    [InlineData("false || false", "1", null, false)]
    [InlineData("(true && true) || false", "1", null, true)]
    [InlineData("(1)===1&&newData.val()<=1&&[1][0]!==2", "1", null, true)]
    [InlineData("1 !== 2", "1", null, true)]
    [InlineData("newData.val() < -5", "0", null, false)]
    [InlineData("-1 < 0", "1", null, true)]
    [InlineData("newData.val().replace('', 'x') === 'abc'", "\"abc\"", null, true)]
    [InlineData("auth.token.admin === true", "1", """{"token":{"admin":false}}""", false)]
    [InlineData("auth.ids[0.5] === 'a'", "1", """{"ids":["a","b"]}""", false)]
    // whatever goes wrong denies, never grants
    [InlineData("newData.val() > 'a'", "1", null, false)]
    [InlineData("1 + 'a' === '1a'", "1", null, false)]
    [InlineData("!1", "1", null, false)]
    [InlineData("1 && true", "1", null, false)]
    [InlineData("true && 1", "1", null, false)]
    [InlineData("1 || true", "1", null, false)]
    [InlineData("false || 1", "1", null, false)]
    [InlineData("1 ? true : true", "1", null, false)]
    [InlineData("-'a' === 'a'", "1", null, false)]
    [InlineData("'a' - 1 === 1", "1", null, false)]
    [InlineData("newData.nothing()", "1", null, false)]
    [InlineData("newData.val().nothing()", "\"a\"", null, false)]
    [InlineData("newData.child('a').val().length > 0", """{"a":{"b":1}}""", null, false)]
    [InlineData("unknownName === 1", "1", null, false)]
    [InlineData("$unknown === 1", "1", null, false)]
    [InlineData("root.parent().exists()", "1", null, false)]
    [InlineData("newData.hasChildren('a')", """{"a":1}""", null, false)]
    [InlineData("newData.val().contains(1)", "\"a1\"", null, false)]
    [InlineData("newData.val().matches('a')", "\"a\"", null, false)]
    [InlineData("'abc'", "1", null, false)]
    [InlineData("/a/", "1", null, false)]
    public void AnExpressionGrantsExactlyWhenItIsTrue(string expr, string newData, string auth, bool expected)
        => Assert.Equal(expected, Grants(expr, newData, auth));

    /// <summary>
    /// A stored secret has four fields separated by $: scheme, iteration count, salt and hash. Each
    /// row breaks one rule: nothing at all, a missing field, another scheme, a count of zero, a
    /// negative count, an empty salt, a hash that is too short, and a salt that is not base64.
    /// Matches must return false for each of them and not throw, so a damaged record reads as a
    /// wrong secret.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pbkdf2-sha256$1000$AAAA")]
    [InlineData("pbkdf2-sha1$1000$AAAAAAAAAAAAAAAAAAAAAA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("pbkdf2-sha256$0$AAAAAAAAAAAAAAAAAAAAAA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("pbkdf2-sha256$-5$AAAAAAAAAAAAAAAAAAAAAA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("pbkdf2-sha256$1000$$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("pbkdf2-sha256$1000$AAAAAAAAAAAAAAAAAAAAAA==$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64!$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    public void AStoredSecretOfAnyOtherShapeMatchesNothing(string stored)
    {
        Assert.False(LocalSecrets.Matches("open sesame", stored));
        // The empty secret is tried as well, so that a malformed record cannot be matched by
        // giving no secret.
        Assert.False(LocalSecrets.Matches("", stored));
    }

    [Fact]
    public void AStoredHashWithoutSaltMatchesNothingEvenForItsOwnSecret()
    {
        // This is the true PBKDF2 result for the secret with an empty salt and the same 1000
        // iterations. A plain recomputation would agree with it, so only the rule that a salt must
        // be present can reject it.
        var unsalted = Convert.ToBase64String(System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("open sesame", Array.Empty<byte>(), 1000, System.Security.Cryptography.HashAlgorithmName.SHA256, 32));
        // Nothing stands between the last two separators, which makes the salt field empty while
        // the other three are well formed.
        Assert.False(LocalSecrets.Matches("open sesame", "pbkdf2-sha256$1000$$" + unsalted));
    }

    [Fact]
    public void AHashMatchesItsSecretOnly()
    {
        // The iteration count is passed in and stored with the hash, so Matches needs only the
        // secret and the stored text. A low count keeps the test quick.
        var stored = LocalSecrets.Hash("open sesame", 1000);
        Assert.True(LocalSecrets.Matches("open sesame", stored));
        // Differs only in the case of the last letter, so the comparison must be exact.
        Assert.False(LocalSecrets.Matches("open sesamE", stored));
        // A null secret must give false and not an exception.
        Assert.False(LocalSecrets.Matches(null, stored));
        // Hashing the same secret again gives another text, because each call uses a fresh salt.
        // Stored values therefore cannot be compared with each other, only checked through
        // Matches.
        Assert.NotEqual(stored, LocalSecrets.Hash("open sesame", 1000));
        // Pins the stored format's scheme name and count. The malformed rows above are variations
        // of this prefix, so a change of format would have to change them too.
        Assert.StartsWith("pbkdf2-sha256$1000$", stored);
    }
}
