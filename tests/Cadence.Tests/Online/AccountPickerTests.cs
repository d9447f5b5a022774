using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The sign-in buttons open the account picker, which lists and adds local accounts and signs the chosen one in.</summary>
public sealed class AccountPickerTests : MenusFixture, IAsyncLifetime
{
    private LocalServer server;
    private CoreUser core;

    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync();
        FirebaseServices.ConfigureOnline(server.Options);
        new GameObject("PopupManager").AddComponent<PopupManager>();
        OnlinePopups.Register();
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>();
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        run.Step();
    }

    public async Task DisposeAsync()
    {
        FirebaseServices.Reset();
        FirebaseSDK.firebaseStatus = FirebaseSDK.FirebaseStatus.INIT;
        await server.DisposeAsync();
    }

    private bool StepUntil(Func<bool> done, double seconds = 15) => LocalServer.StepUntil(run, done, seconds);

    private static string Label(Button b) => MenuStyle.LabelOf(b)?.text;

    [Fact]
    public async Task A_new_name_added_in_the_picker_signs_in_and_the_prompt_shows_it()
    {
        // An account of the other provider must not be offered.
        await FirebaseServices.LocalAccounts.AddAsync(FacebookAuthProvider.ProviderId, "Fay", "");
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        run.Step(30);
        Assert.True(board.loginForm.ActiveInHierarchy);

        run.TapOn(board.btnLoginGoogle.GetComponent<Button>());
        Assert.True(StepUntil(() => AccountPicker.instance.IsAlive() && !AccountPicker.instance.isLoading), "no account list");
        var picker = AccountPicker.instance;
        Assert.Equal("Sign in with Google", picker.titleText.text);
        Assert.Empty(picker.accounts);
        Assert.DoesNotContain(picker.accountButtons, b => b.gameObject.ActiveSelf);

        picker.nameField.text = "Cleo";
        // The window has slid in before a player can reach its button.
        run.Step(30);
        run.TapOn(picker.transform.Find("Window/Add").GetComponent<Button>());
        Assert.True(StepUntil(() => core.user != null), "not signed in: " + (picker.IsAlive() ? picker.statusText.text : "picker closed"));
        Assert.Equal("Cleo", core.user.name);
        Assert.Equal(FirebaseSDK.AuthType.Google, FirebaseSDK.instance.authTypeLogin);
        Assert.True(StepUntil(() => !board.loginForm.ActiveInHierarchy));
        // A Google player is shown the global board (no mirror here, so it ends empty) and no tab menu.
        Assert.True(StepUntil(() => !board.loading.ActiveSelf && board.Data.activedGlobal), "the global board was not asked for");
        Assert.False(board.objMenuLeaderBoard.ActiveSelf);
        Assert.True(StepUntil(() => !AccountPicker.instance.IsAlive()), "the picker stayed open");
    }

    [Fact]
    public async Task An_existing_account_is_listed_and_a_tap_on_it_signs_it_in()
    {
        var dan = await FirebaseServices.LocalAccounts.AddAsync(FacebookAuthProvider.ProviderId, "Dan", "dan@example.com");
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        run.Step(30);
        run.TapOn(board.btnLoginFacebook.GetComponent<Button>());
        Assert.True(StepUntil(() => AccountPicker.instance.IsAlive() && !AccountPicker.instance.isLoading));
        var picker = AccountPicker.instance;
        var shown = picker.accountButtons.Where(b => b.gameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "Dan" }, shown.Select(Label));
        run.Step(30);
        run.TapOn(shown[0]);
        Assert.True(StepUntil(() => core.user != null));
        Assert.Equal(dan.displayName, core.user.name);
        Assert.Equal(FirebaseServices.Auth.CurrentUser.ProviderUserId, core.user.fbId);
    }

    [Fact]
    public async Task A_server_that_is_gone_shows_its_reason_in_the_picker()
    {
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        run.Step(30);
        await server.StopAsync();
        run.TapOn(board.btnLoginGoogle.GetComponent<Button>());
        Assert.True(StepUntil(() => AccountPicker.instance.IsAlive() && !AccountPicker.instance.isLoading, 30));
        Assert.StartsWith("Cannot list the accounts", AccountPicker.instance.statusText.text);
        Assert.Null(core.user);
    }
}
