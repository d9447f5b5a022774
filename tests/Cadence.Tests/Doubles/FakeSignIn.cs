using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Online;
using Xunit;

namespace Cadence.Tests.Doubles;

/// <summary>
/// Signs a player in as the game does: a provider token goes to the sign-in service and the
/// account's state machine takes the session it answers. The service is a <see cref="FakeOnline"/>
/// that answers the sign-in, an empty score list and the profile write that follow; the device
/// has signed in before, so no record is restored.
/// </summary>
public static class FakeSignIn
{
    public static FakeOnline Player(CoreUser core, string uid, string name = null, FakeOnline fake = null)
    {
        var sdk = FirebaseSDK.instance.IsAlive() ? FirebaseSDK.instance : new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>();
        if (fake == null)
        {
            fake = new FakeOnline();
            fake.On("PATCH", "/.json", "null");
            sdk.Online = fake.Context();
        }
        string shownName = name == null ? "" : ",\"displayName\":\"" + name + "\"";
        fake.On("POST", "/identitytoolkit.googleapis.com/v1/accounts:signInWithIdp",
            "{\"idToken\":\"" + FakeOnline.IdTokenFor(uid) + "\",\"refreshToken\":\"r\",\"localId\":\"" + uid + "\",\"expiresIn\":\"3600\"" + shownName + "}");
        // The record holds no scores yet.
        fake.On("GET", "/Users/" + uid + "/*", "null");
        PlayerPrefs.SetInt(CoreUser.FirstLoginPref, 1);
        int writes = fake.Count("PATCH");
        core.LoginFirebase(FirebaseSDK.AuthType.Google, "provider token of " + uid);
        // Signed in once the state machine has the player and his profile has gone up.
        Assert.True(LocalServer.PumpUntil(() => core.user?.auId == uid && fake.Count("PATCH") > writes), uid + " was not signed in");
        return fake;
    }

    /// <summary>Signs out as the game does; the state machine hears the service's change.</summary>
    public static void Out(CoreUser core)
    {
        core.Logout();
        Assert.True(LocalServer.PumpUntil(() => core.user == null), "not signed out");
    }
}
