/*
 * Checks when the client renews its ID token, mostly by counting client.Auth.Refreshes after
 * writes to a LocalServer. Each test starts with a fresh anonymous sign-in and writes under p/uid.
 * Time is moved by replacing the client's Clock after the sign-in; the server's own clock is not
 * touched. A bad token, a denial by the rules and an unreachable token service are brought about
 * in turn.
 */
using Cadence.Game.PlatformServices;
using Cadence.Tests.Isolation;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The ID token is refreshed before it expires and once after a 401, and the newest one is used.</summary>
[ParallelSafe]
public sealed class TokenRefreshTests : IAsyncLifetime
{
    private LocalServer server;
    private LocalServer.Client client;
    private string uid;

    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync(LocalServer.ConformanceRules);
        client = server.NewClient();
        uid = (await client.Auth.SignInAnonymouslyAsync()).UserId;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private DatabaseReference Own => client.Root.Child("p").Child(uid);

    [Fact]
    public async Task A_token_near_its_expiry_is_refreshed_before_the_request()
    {
        // Firebase ID tokens last one hour, so at 56 minutes about four are left, which is near
        // enough to the end for an early refresh.
        client.Auth.Clock = () => DateTimeOffset.UtcNow.AddMinutes(56);
        await Own.SetValueAsync("after");
        Assert.Equal(1, client.Auth.Refreshes);
        // The fresh token counts from the refresh: the next request needs none.
        await Own.SetValueAsync("again");
        Assert.Equal(1, client.Auth.Refreshes);
        // The new token must still name the same user.
        Assert.Equal(uid, IdToken.Subject(await client.Auth.GetIdTokenAsync(false)));
        Assert.Equal("again", (await Own.GetValueAsync()).Value);
    }

    [Fact]
    public async Task A_refused_token_is_refreshed_once_and_the_request_sent_again()
    {
        // The clock is left alone, so the refresh can come only from the server's refusal and not
        // from the token's age.
        client.Auth.ReplaceIdTokenForTests("not-a-token");
        await Own.SetValueAsync("written");
        Assert.Equal(1, client.Auth.Refreshes);
        Assert.Equal("written", (await Own.GetValueAsync()).Value);
    }

    [Fact]
    public async Task A_rules_denial_stays_a_denial_after_its_one_retry()
    {
        // The token is good but the path belongs to someone else. The first 401 leads to one
        // refresh and a second try, and the 401 of that try is what the caller gets.
        var e = await Assert.ThrowsAsync<FirebaseException>(() => client.Root.Child("p/someone-else").SetValueAsync("x"));
        Assert.Equal(401, e.Status);
        Assert.True(e.IsDenied);
        Assert.Equal(1, client.Auth.Refreshes);
    }

    [Fact]
    public async Task Concurrent_requests_near_expiry_share_one_refresh()
    {
        client.Auth.Clock = () => DateTimeOffset.UtcNow.AddMinutes(58);
        // Eight writes start together and each finds the token near its end; a count of 1 shows
        // they waited for the same refresh.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Own.Child("k" + i).SetValueAsync(i)));
        Assert.Equal(1, client.Auth.Refreshes);
    }

    [Fact]
    public async Task An_early_refresh_that_cannot_reach_the_token_service_keeps_the_token_that_still_works()
    {
        var o = server.Options;
        // Nothing is expected to listen on this port, so a refresh fails while connecting. The
        // address is set before the auth and database objects are built from the options.
        o.SecureTokenBase = "http://127.0.0.1:9/securetoken.googleapis.com/v1";
        var auth = new FirebaseAuth(o);
        var db = new FirebaseDatabase(o, auth);
        string me = (await auth.SignInAnonymouslyAsync()).UserId;
        // With three minutes left an early refresh is tried and fails, and the write goes out with
        // the old token. The count stays 0, so a failed try is not counted.
        auth.Clock = () => DateTimeOffset.UtcNow.AddMinutes(57);
        await db.RootReference.Child("p").Child(me).SetValueAsync("still signed in");
        Assert.Equal(0, auth.Refreshes);

        // Past the expiry there is no token left to use: the failure is the refresh's.
        auth.Clock = () => DateTimeOffset.UtcNow.AddMinutes(61);
        // The server's clock has not moved, so the error comes from the client, which finds its
        // token expired at 61 minutes.
        var e = await Assert.ThrowsAsync<FirebaseException>(() => db.RootReference.Child("p").Child(me).SetValueAsync("x"));
        Assert.Equal(FirebaseException.NetworkError, e.Code);
    }

    [Fact]
    public async Task After_sign_out_requests_carry_no_token()
    {
        client.Auth.SignOut();
        Assert.Null(client.Auth.CurrentUser);
        // Own still points at the old uid, so only the missing token makes this fail. With no user
        // there is nothing to refresh, hence the count of 0.
        var e = await Assert.ThrowsAsync<FirebaseException>(() => Own.SetValueAsync("x"));
        Assert.Equal(401, e.Status);
        Assert.Equal(0, client.Auth.Refreshes);
    }
}
