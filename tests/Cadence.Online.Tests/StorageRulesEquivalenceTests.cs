using Cadence.Online.Rules;

namespace Cadence.Online.Tests;

/// <summary>
/// The file store's rules ship twice: storage.rules.json, which our server reads, and storage.rules in
/// Firebase's own rules language, for a real project. Every case below goes through the grant our
/// server's file store makes with the JSON form and through <see cref="StorageRulesLanguage"/> with the other; both
/// must give the expected answer, and on the whole grid of paths, callers and uploads they must
/// agree. What Firebase itself would grant is covered only as far as that reader of its language
/// is right: it is ours, written for the subset the file uses.
/// </summary>
public sealed class StorageRulesEquivalenceTests
{
    const string Bucket = "cadence-local.appspot.com";
    static readonly RuleSet Json = RuleSet.Load(OnlineServer.DefaultAssetPath("online", "storage.rules.json"));
    static readonly StorageRulesLanguage Firebase = new(File.ReadAllText(OnlineServer.DefaultAssetPath("online", "storage.rules")));

    static Dictionary<string, object> Auth(string uid) => uid == null ? null : new() { ["uid"] = uid, ["token"] = new Dictionary<string, object> { ["sub"] = uid } };

    static Dictionary<string, object> Resource(string name, long size, string type) => new(StringComparer.Ordinal)
    {
        ["name"] = name, ["bucket"] = Bucket, ["size"] = (double)size, ["contentType"] = type, ["metadata"] = new Dictionary<string, object>(),
    };

    /// <summary>(JSON form, rules language) for one operation: "read", "write" (an upload of size and type) or "delete".</summary>
    static (bool Json, bool Firebase) Both(string name, string uid, string op, long size = 0, string type = null, bool exists = false)
    {
        var auth = Auth(uid);
        var incoming = op == "write" ? Resource(name, size, type) : null;
        var existing = exists ? Resource(name, 10, "application/octet-stream") : null;
        var extra = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["request"] = new Dictionary<string, object>(StringComparer.Ordinal) { ["auth"] = auth, ["time"] = 0.0, ["resource"] = incoming },
            ["resource"] = existing,
        };
        bool json = Storage.StorageEndpoint.RulesGrant(Json, name.Split('/'), op != "read", auth, 0, extra);
        bool firebase = Firebase.Grants(Bucket, name, op == "read" ? "read" : "write", auth, incoming, existing);
        return (json, firebase);
    }

    [Theory]
    [InlineData("UserSongs/u1/k1.bin", "u1", "write", 1000, "application/octet-stream", true)]
    [InlineData("UserSongs/u1/k1.mp3", "u1", "write", 5242879, "audio/mpeg", true)]
    [InlineData("UserSongs/u1/k1.mp3", "u1", "write", 5242880, "audio/mpeg", false)]
    [InlineData("UserSongs/u1/k1.mp3", "u1", "write", 1000, "text/html", false)]
    [InlineData("UserSongs/u1/k1.bin", "u2", "write", 1000, "application/octet-stream", false)]
    [InlineData("UserSongs/u1/k1.bin", null, "write", 1000, "application/octet-stream", false)]
    [InlineData("UserSongs/u1/k1.exe", "u1", "write", 1000, "application/octet-stream", false)]
    [InlineData("UserSongs/u1/a.b.bin", "u1", "write", 1000, "application/octet-stream", false)]
    [InlineData("UserSongs/u1/deeper/k1.bin", "u1", "write", 1000, "application/octet-stream", false)]
    [InlineData("UserSongs/u1/k1.bin/page.html", "u1", "write", 1000, "text/html", false)]
    [InlineData("UserSongs/u1/k1.bin/k2.bin", "u2", "read", 0, null, false)]
    [InlineData("Elsewhere/k1.bin", "u1", "write", 1000, "application/octet-stream", false)]
    [InlineData("UserSongs/u1/k1.bin", "u1", "delete", 0, null, true)]
    [InlineData("UserSongs/u1/k1.bin", "u2", "delete", 0, null, false)]
    [InlineData("UserSongs/u1/k1.mp3", "u2", "read", 0, null, true)]
    [InlineData("UserSongs/u1/k1.mp3", null, "read", 0, null, false)]
    [InlineData("Elsewhere/k1.mp3", "u1", "read", 0, null, false)]
    public void BothFormsGiveTheExpectedAnswer(string name, string uid, string op, long size, string type, bool granted)
        => Assert.Equal((granted, granted), Both(name, uid, op, size, type, exists: op == "delete"));

    [Fact]
    public void BothFormsAgreeOnEveryPathCallerAndUpload()
    {
        string[] names =
        [
            "UserSongs/u1/k1.bin", "UserSongs/u1/k1.mp3", "UserSongs/u1/K_-9.bin", "UserSongs/u1/k1.exe", "UserSongs/u1/k1.bin.mp3",
            "UserSongs/u1/" + new string('a', 64) + ".mp3", "UserSongs/u1/" + new string('a', 65) + ".mp3", "UserSongs/u1/a b.bin",
            "UserSongs/u1/.bin", "UserSongs/u2/k1.bin", "UserSongs/u1/deeper/k1.bin", "UserSongs/u1/k1.bin/k2.bin", "UserSongs/k1.bin", "Elsewhere/k1.bin",
        ];
        long[] sizes = [0, 1, 5242879, 5242880, 60_000_000];
        string[] types = ["audio/mpeg", "application/octet-stream", "text/html", "audio/mpeg; charset=x"];
        int granted = 0, cases = 0;
        foreach (var name in names)
            foreach (var uid in new[] { null, "u1", "u2" })
                foreach (var exists in new[] { false, true })
                {
                    var checks = new List<(string What, (bool Json, bool Firebase) Got)>
                    {
                        ("read", Both(name, uid, "read", exists: exists)),
                        ("delete", Both(name, uid, "delete", exists: exists)),
                    };
                    foreach (var size in sizes)
                        foreach (var type in types)
                            checks.Add(($"write {size} {type}", Both(name, uid, "write", size, type, exists)));
                    foreach (var (what, got) in checks)
                    {
                        Assert.True(got.Json == got.Firebase, $"{what} of {name} by {uid ?? "nobody"} (exists: {exists}): JSON form {got.Json}, rules language {got.Firebase}");
                        cases++;
                        if (got.Json) granted++;
                    }
                }
        // The grid holds grants as well as refusals, or agreeing would prove little.
        Assert.InRange(granted, 1, cases - 1);
    }

    [Theory]
    [InlineData("allow write: if request.auth.uid == auId;", true)]
    [InlineData("allow write: if request.auth.uid != auId;", false)]
    public void TheReaderOfTheRulesLanguageTellsRulesApart(string allow, bool ownerWrites)
    {
        var rules = new StorageRulesLanguage("rules_version = '2'; service firebase.storage { match /b/{bucket}/o { match /UserSongs/{auId}/{file} { " + allow + " } } }");
        Assert.Equal(ownerWrites, rules.Grants(Bucket, "UserSongs/u1/k.bin", "write", Auth("u1"), Resource("UserSongs/u1/k.bin", 1, "audio/mpeg"), null));
        // A signed-out caller has no request.auth.uid: the condition is an error, which grants nothing.
        Assert.False(rules.Grants(Bucket, "UserSongs/u1/k.bin", "write", null, Resource("UserSongs/u1/k.bin", 1, "audio/mpeg"), null));
    }
}
