/*
 * Drives the game's sign-in in a headless world against a LocalServer. InitializeAsync gives
 * FirebaseSDK an OnlineContext for that server, adds a CoreUser and counts its onLogged events in
 * logged. The game goes on only while frames are stepped, so the tests act and then call StepUntil
 * until the effect shows or time runs out. xUnit builds a new instance for each case, so the
 * server and the counter start fresh.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Core;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// The game's sign-in against the real server with the game's rules: a local account signs in
/// through the account layer, the player's record is created and read back, another player's
/// record cannot be written.
/// </summary>
public sealed class SignInEndToEndTests : IAsyncLifetime
{
    private readonly HeadlessRunner run = new();
    private readonly TempDataFolder data = new();
    private LocalServer server;
    private OnlineContext online;
    private CoreUser core;
    private int logged;

    public async Task InitializeAsync()
    {
        // The store is static, so each test sets a new one and the first-login flag of an earlier
        // test cannot leak in.
        PlayerPrefs.Store = new MemoryPrefStore();
        server = await LocalServer.StartAsync();
        online = new OnlineContext(server.Options);
        // The context is set before run.Step() below gives the components their first frame.
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = online;
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        core.onLogged += () => logged++;
        run.Step();
    }

    public async Task DisposeAsync()
    {
        // ToList takes a copy first, because destroying objects may change the collection being
        // walked.
        foreach (var go in run.World.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        await server.DisposeAsync();
        data.Dispose();
    }

    private bool StepUntil(Func<bool> done, double seconds = 15) => LocalServer.StepUntil(run, done, seconds);

    [Theory]
    [InlineData(FirebaseSDK.AuthType.Google, "google.com")]
    [InlineData(FirebaseSDK.AuthType.Facebook, "facebook.com")]
    public async Task A_local_account_signs_in_and_its_record_is_written_and_read_under_the_rules(FirebaseSDK.AuthType type, string provider)
    {
        var account = await online.Accounts.AddAsync(provider, "Ann Lee", "ann@example.com", LocalServer.Secret);
        LocalServer.SignInWithSecret(core, type, account);
        Assert.True(StepUntil(() => logged == 1), "no sign-in event");
        var user = core.user;
        Assert.NotNull(user);
        string uid = online.Auth.CurrentUser.UserId;
        Assert.Equal(uid, user.auId);
        Assert.Equal(type, FirebaseSDK.instance.authTypeLogin);
        Assert.Equal(1, PlayerPrefs.GetInt(CoreUser.FirstLoginPref, 0));

        // The new record reaches the database (the write is not awaited by the game).
        var own = online.Database.RootReference.Child("Users").Child(uid);
        DataSnapshot record = null;
        // Each poll blocks on a fresh read and leaves the latest snapshot in record for the checks
        // below. Waiting for both fields keeps a partly written record from ending the wait.
        Assert.True(StepUntil(() => (record = own.GetValueAsync().GetAwaiter().GetResult()).HasChild("name") && record.HasChild("createdDate")), "the record was not written");
        Assert.Equal("Ann Lee", record.Child("name").Value);
        Assert.True(record.HasChild("createdDate"));
        if (type == FirebaseSDK.AuthType.Facebook)
        {
            // A Facebook sign-in also stores a link from the player's fbId to the uid.
            Assert.False(string.IsNullOrEmpty(user.fbId));
            Assert.Equal(uid, (await online.Database.RootReference.Child("Links").Child(user.fbId).GetValueAsync()).Value);
        }

        // Another player with a record of his own.
        var other = server.NewClient();
        // Bo signs in on a client of his own, so online stays signed in as Ann and the write below
        // is made in her name.
        string otherUid = await other.SignInNewAccountAsync(provider, "Bo");
        await other.Root.Child("Users").Child(otherUid).UpdateChildrenAsync(new Dictionary<string, object> { ["name"] = "Bo", ["email"] = "" });
        var refused = await Assert.ThrowsAsync<FirebaseException>(() =>
            online.Database.RootReference.Child("Users").Child(otherUid).Child("name").SetValueAsync("hacked"));
        Assert.True(refused.IsDenied);
        // Read through Bo's client, to show that the refused write left his name as it was.
        Assert.Equal("Bo", (await other.Root.Child("Users").Child(otherUid).Child("name").GetValueAsync()).Value);

        // After a sign-out the next sign-in on this device reads the record it finds again.
        core.Logout();
        // The old user has to be gone first, or the checks after the second sign-in could pass on
        // what was left over.
        Assert.True(StepUntil(() => core.user == null));
        Assert.Equal(0, PlayerPrefs.GetInt(CoreUser.FirstLoginPref, 0));
        LocalServer.SignInWithSecret(core, type, account);
        // logged is not reset, so the second event brings it to 2.
        Assert.True(StepUntil(() => logged == 2));
        Assert.Equal(uid, core.user.auId);
        Assert.Equal("Ann Lee", core.user.name);
    }

    [Fact]
    public void A_sign_in_the_server_refuses_leaves_the_player_signed_out()
    {
        FirebaseSDK.instance.authTypeLogin = FirebaseSDK.AuthType.Google;
        core.LoginFirebase(FirebaseSDK.AuthType.Google, "not-a-google-token");
        // The condition never holds, so this steps frames for the full 1.5 seconds and gives a
        // wrongly accepted sign-in time to show.
        StepUntil(() => false, 1.5);
        Assert.Null(core.user);
        Assert.Equal(0, logged);
    }
}
