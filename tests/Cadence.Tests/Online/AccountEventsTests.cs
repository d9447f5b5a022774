/*
 * Checks that callbacks registered with CoreUser for a screen end when that screen's game object
 * is destroyed. One round of fake sign-in, friend load and sign-out is counted while the screen
 * lives, then a second round must leave the counts unchanged.
 */
using Cadence.Engine;
using Cadence.Tests.Core;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The account layer's events and observable player as screens use them: a subscription ends with its screen.</summary>
public sealed class AccountEventsTests : CoreFixture
{
    /// <summary>
    /// Has no behaviour of its own; it only owns the subscriptions.
    /// </summary>
    private sealed class Screen : Behaviour { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screen_hears_sign_ins_and_outs_until_it_is_destroyed(bool signOutToo)
    {
        var core = CoreUser.instanceSafe;
        var screen = new GameObject("Screen").AddComponent<Screen>();
        int heard = 0, friendLoads = 0;
        var players = new List<string>();
        core.Listen(screen, () => heard++, signOutToo, () => friendLoads++);
        core.User.Subscribe(screen, u => players.Add(u?.auId ?? "-"));

        var fake = FakeSignIn.Player(core, "u1");
        core.CompletedLoadFriend(new List<UserEntry> { new() { auId = "f1" } });
        FakeSignIn.Out(core);
        // The sign-in counts once, and the sign-out adds a second call only when signOutToo is
        // set.
        Assert.Equal(signOutToo ? 2 : 1, heard);
        Assert.Equal(1, friendLoads);
        // The first "-" comes from the subscription itself, which reports the current player, here
        // none, at once.
        Assert.Equal(new[] { "-", "u1", "-" }, players);
        Assert.Empty(core.friendList);

        EngineObject.DestroyImmediate(screen.gameObject);
        FakeSignIn.Player(core, "u2", fake: fake);
        core.CompletedLoadFriend(new List<UserEntry>());
        FakeSignIn.Out(core);
        Assert.Equal(signOutToo ? 2 : 1, heard);
        Assert.Equal(1, friendLoads);
        Assert.Equal(3, players.Count);
    }
}
