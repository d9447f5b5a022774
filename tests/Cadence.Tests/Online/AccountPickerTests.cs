/*
 * Runs the account picker against a real loopback server, and against a small fake service where
 * failures and request order must be controlled. Most tests open a board or song browser, tap its
 * sign-in button, wait for the picker's list to load, then type a secret and tap a row, and
 * finally look at CoreUser and at the screen underneath. Network replies arrive while frames are
 * being stepped, so results are awaited with StepUntil instead of being read straight after a tap.
 * The remaining tests open the picker directly to check its layout and the pictures in its rows.
 */
using System.Collections.Concurrent;
using System.Net;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Engine;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The sign-in buttons open the account picker, which lists and adds local accounts and signs the chosen one in.</summary>
public sealed class AccountPickerTests : MenusFixture, IAsyncLifetime
{
    private LocalServer server;
    private OnlineContext online;
    private CoreUser core;

    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync();
        online = new OnlineContext(server.Options);
        new GameObject("PopupManager").AddComponent<PopupManager>();
        OnlinePopups.Register();
        // The SDK gets its online context before CoreUser is added, so the step below already runs
        // with both in place.
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = online;
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        run.Step();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
    }

    private bool StepUntil(Func<bool> done, double seconds = 15) => LocalServer.StepUntil(run, done, seconds);

    /// <summary>
    /// Gives null for a button without a label.
    /// </summary>
    private static string Label(Button b) => MenuStyle.LabelOf(b)?.text;

    [Theory]
    [InlineData("Ce compte n'a pas encore de secret : saisissez-en un à garder, puis choisissez le compte.")]
    [InlineData("Type the account's secret, then pick the account.")]
    public void The_status_line_shows_whole_below_the_fifth_account(string status)
    {
        var picker = Util.ShowPopUp(AccountPicker.PopupName).GetComponent<AccountPicker>();
        // Every row is forced visible without loading a list, so the status line is measured
        // against a full picker.
        foreach (var b in picker.accountButtons) b.gameObject.SetActive(true);
        picker.statusText.text = status;
        run.Step(2);
        var box = picker.statusText.rectTransform;
        var last = picker.accountButtons[^1].GetComponent<RectTransform>();
        // The two boxes have their own local spaces, so both edges are converted to canvas space
        // before they are compared. Y grows upwards there, so a status top at or below the row's
        // bottom means no overlap.
        float StatusTop() => UiGeometry.ToCanvas(box, new System.Numerics.Vector2(0, box.rect.yMax)).Y;
        float RowBottom() => UiGeometry.ToCanvas(last, new System.Numerics.Vector2(0, last.rect.yMin)).Y;
        Assert.True(StatusTop() <= RowBottom(), "the status line runs under the fifth account");
        var layout = picker.statusText.CurrentLayout();
        // The half unit absorbs rounding in the text layout.
        Assert.True(layout.height <= box.rect.height + 0.5f && layout.width <= box.rect.width + 0.5f,
            "the status line does not fit: " + layout.width + "x" + layout.height + " in " + box.rect.width + "x" + box.rect.height);
    }

    [Fact]
    public async Task A_new_name_added_in_the_picker_signs_in_and_the_prompt_shows_it()
    {
        // An account of the other provider must not be offered.
        await online.Accounts.AddAsync(FacebookAuthProvider.ProviderId, "Fay", "", LocalServer.Secret);
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        // Gives the popup time to open before its button is tapped.
        run.Step(30);
        Assert.True(board.loginForm.ActiveInHierarchy);

        run.TapOn(board.btnLoginGoogle.GetComponent<Button>());
        // The instance is tested first because the picker may not exist yet; isLoading falls once
        // the list request has ended, whether it worked or not.
        Assert.True(StepUntil(() => AccountPicker.instance.IsAlive() && !AccountPicker.instance.isLoading), "no account list");
        var picker = AccountPicker.instance;
        Assert.Equal("Sign in with Google", picker.titleText.text);
        // The only account so far belongs to Facebook, so the Google picker is empty and shows no
        // row button.
        Assert.Empty(picker.accounts);
        Assert.DoesNotContain(picker.accountButtons, b => b.gameObject.ActiveSelf);

        picker.nameField.text = "Cleo";
        picker.secretField.text = LocalServer.Secret;
        // The window has slid in before a player can reach its button.
        run.Step(30);
        run.TapOn(picker.transform.Find("Window/Add").GetComponent<Button>());
        // The picker closes after a successful sign-in, so its status text is read for the message
        // only while it is still alive.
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
        var dan = await online.Accounts.AddAsync(FacebookAuthProvider.ProviderId, "Dan", "dan@example.com", LocalServer.Secret);
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        run.Step(30);
        run.TapOn(board.btnLoginFacebook.GetComponent<Button>());
        Assert.True(StepUntil(() => AccountPicker.instance.IsAlive() && !AccountPicker.instance.isLoading));
        var picker = AccountPicker.instance;
        var shown = picker.accountButtons.Where(b => b.gameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "Dan" }, shown.Select(Label));
        run.Step(30);
        // Without the secret, or with a wrong one, the picker asks again and signs nobody in.
        run.TapOn(shown[0]);
        // Read without a wait, unlike the wrong secret below: an empty field is answered within
        // the tap, while a wrong secret has to be checked by the server first.
        Assert.Equal("Type the account's secret, then pick the account.", picker.statusText.text);
        picker.secretField.text = "not his secret";
        run.TapOn(shown[0]);
        // Waiting for the text as well as for isLoading keeps the earlier status line from passing
        // for the answer.
        Assert.True(StepUntil(() => !picker.isLoading && picker.statusText.text == "That is not the account's secret."), picker.statusText.text);
        Assert.Null(core.user);
        Assert.True(picker.gameObject.ActiveInHierarchy);
        picker.secretField.text = LocalServer.Secret;
        run.TapOn(shown[0]);
        Assert.True(StepUntil(() => core.user != null));
        // A successful sign-in also wipes the typed secret from the field.
        Assert.Equal("", picker.secretField.text);
        Assert.Equal(dan.displayName, core.user.name);
        // For a Facebook sign-in fbId holds the provider's id of the account, not the server's own
        // user id.
        Assert.Equal(online.Auth.CurrentUser.ProviderUserId, core.user.fbId);
    }

    [Fact]
    public async Task A_server_that_is_gone_shows_its_reason_in_the_picker()
    {
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        run.Step(30);
        // Stopped after the board has opened but before the tap, so the request that fails is the
        // one for the account list. The wait below is 30 seconds, twice the usual, because a dead
        // connection can take longer to be reported than an answer.
        await server.StopAsync();
        run.TapOn(board.btnLoginGoogle.GetComponent<Button>());
        Assert.True(StepUntil(() => AccountPicker.instance.IsAlive() && !AccountPicker.instance.isLoading, 30));
        // The player reads why in his own words; the error's text (with the address) stays in the log.
        Assert.Equal(LocalizationManager.GetLocalizedValue("ONLINE_OFFLINE"), AccountPicker.instance.statusText.text);
        Assert.Null(core.user);
    }

    [Fact]
    public async Task The_user_song_browsers_sign_in_button_opens_the_facebook_picker_and_goes_once_signed_in()
    {
        await online.Accounts.AddAsync(FacebookAuthProvider.ProviderId, "Dan", "", LocalServer.Secret);
        Util.ShowPopUp(SocialSong.PopupName);
        var browser = SocialSong.instance;
        run.Step(30);
        Assert.True(browser.facebookButton.ActiveInHierarchy);
        // Remembered while the button still takes up room. A smaller offsetMin.Y at the end means
        // the list's lower edge has moved down into that space.
        float listBottom = browser.listArea.offsetMin.Y;

        run.TapOn(browser.facebookButton.GetComponent<Button>());
        Assert.True(StepUntil(() => AccountPicker.instance.IsAlive() && !AccountPicker.instance.isLoading), "no account list");
        var picker = AccountPicker.instance;
        Assert.Equal("Sign in with Facebook", picker.titleText.text);
        var shown = picker.accountButtons.Where(b => b.gameObject.ActiveSelf).ToList();
        picker.secretField.text = LocalServer.Secret;
        run.Step(30);
        // Single also proves that exactly one account is offered.
        run.TapOn(shown.Single());
        // Once the player's record is read the button goes and the list takes its room back.
        Assert.True(StepUntil(() => core.user != null && !browser.facebookButton.ActiveSelf), "the sign-in button stayed");
        Assert.True(browser.listArea.offsetMin.Y < listBottom);
    }

    /// <summary>
    /// Opens the picker without a sign-in button. The callback ignores the chosen account, so
    /// nobody is signed in through it.
    /// </summary>
    private AccountPicker OpenPicker(string providerId)
    {
        var picker = Util.ShowPopUp(AccountPicker.PopupName).GetComponent<AccountPicker>();
        picker.Open(providerId, (_, _) => { });
        return picker;
    }

    /// <summary>
    /// A loaded picture changes three things in a row: the sprite, the initial, which is emptied,
    /// and the tint, which must be white because any other colour would stain the photo. A row that
    /// changed only some of them does not count.
    /// </summary>
    private static bool ShowsPicture(AccountPicker p, int row) =>
        p.accountAvatars[row].sprite?.name == "photo" && p.accountInitials[row].text == "" && p.accountAvatars[row].color == Color.white;

    [Fact]
    public async Task Each_row_gets_its_accounts_picture_from_the_local_server_at_row_size()
    {
        await online.Accounts.AddAsync(GoogleAuthProvider.ProviderId, "Gia", "", LocalServer.Secret);
        await online.Accounts.AddAsync(FacebookAuthProvider.ProviderId, "Dan", "", LocalServer.Secret);
        // Each provider lists only its own account, so row 0 is Gia in the first round and Dan in
        // the second.
        foreach (var provider in new[] { GoogleAuthProvider.ProviderId, FacebookAuthProvider.ProviderId })
        {
            var picker = OpenPicker(provider);
            Assert.True(StepUntil(() => !picker.isLoading), "no account list");
            Assert.True(StepUntil(() => ShowsPicture(picker, 0)), "no picture in the row of " + provider);
            Assert.Equal(100, picker.accountAvatars[0].sprite.texture.width);
            picker.Close();
            // A closed picker may be destroyed or merely inactive; the next round can start after
            // either.
            Assert.True(StepUntil(() => !picker.IsAlive() || !picker.gameObject.ActiveInHierarchy));
        }
    }

    /// <summary>A stand-in account service on loopback listing Bob (picture at <paramref name="bobPicture"/>) then Ann (a good picture).</summary>
    private sealed class FakeAccountService : IDisposable
    {
        /// <summary>
        /// Picture requests in order of arrival, with their query. It is filled on the server's
        /// side while the test runs, and also serves as the lock for mostInFlight.
        /// </summary>
        public readonly ConcurrentQueue<string> asked = new();
        /// <summary>
        /// The largest number of picture requests ever open together; 1 means the picker fetched
        /// them one after another.
        /// </summary>
        public int mostInFlight;
        private int inFlight;
        private readonly TestHttpServer host;
        private readonly string bobPicture;

        public FakeAccountService(string bobPicture)
        {
            this.bobPicture = bobPicture;
            host = new TestHttpServer(Serve);
        }

        public string Base => host.BaseUrl + "idp";
        /// <summary>
        /// A path starting with a slash is put on this host, trimming the base address first so
        /// that the slash is not doubled. Anything else, such as a file address or an empty string,
        /// goes into the list unchanged.
        /// </summary>
        private string Url(string path) => path.StartsWith('/') ? host.BaseUrl.TrimEnd('/') + path : path;

        private void Serve(HttpListenerContext ctx)
        {
            string path = ctx.Request.Url!.AbsolutePath;
            byte[] body;
            if (path == "/idp/accounts")
            {
                string Row(string id, string name, string photo) =>
                    $"{{\"id\":\"{id}\",\"provider\":\"{FacebookAuthProvider.ProviderId}\",\"displayName\":\"{name}\",\"email\":\"\",\"photoUrl\":\"{photo}\"}}";
                body = System.Text.Encoding.UTF8.GetBytes("{\"accounts\":[" + Row("b", "Bob", Url(bobPicture)) + "," + Row("a", "Ann", Url("/ann/picture")) + "]}");
            }
            else
            {
                // Only picture requests are recorded and counted; the account list is answered
                // above without touching either.
                asked.Enqueue(path + ctx.Request.Url.Query);
                // Increment returns the new count, so a request that arrives while another is open
                // sees 2. The lock makes reading and raising the maximum one step.
                int now = Interlocked.Increment(ref inFlight);
                lock (asked) mostInFlight = Math.Max(mostInFlight, now);
                // Holds the request open long enough for a parallel one to overlap it; with
                // instant answers the maximum could stay at 1 by luck.
                Thread.Sleep(40);
                Interlocked.Decrement(ref inFlight);
                // There are three outcomes: a real PNG for Ann, HTML with a success status for the
                // junk path, so that decoding fails rather than the request, and an empty 404 for
                // everything else.
                if (path == "/ann/picture")
                {
                    var t = new Texture2D(24, 24);
                    for (int y = 0; y < 24; y++) for (int x = 0; x < 24; x++) t.SetPixel(x, y, Color.FromBytes(40, 160, 90, 255));
                    body = PngEncoder.Encode(t);
                }
                else if (path == "/junk/picture") body = "<html>sorry</html>"u8.ToArray();
                else { ctx.Response.StatusCode = 404; return; }
            }
            ctx.Response.ContentLength64 = body.Length;
            ctx.Response.OutputStream.Write(body);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The missing and the junk picture are both requested and fail at different stages. The file
    /// address and the empty one must not reach the service, so only Ann's request is expected. The
    /// picker adds the type query itself.
    /// </summary>
    [Theory]
    [InlineData("/missing/picture", new[] { "/missing/picture?type=normal", "/ann/picture?type=normal" })]
    [InlineData("/junk/picture", new[] { "/junk/picture?type=normal", "/ann/picture?type=normal" })]
    [InlineData("file:///etc/hostname", new[] { "/ann/picture?type=normal" })]
    [InlineData("", new[] { "/ann/picture?type=normal" })]
    public void A_picture_that_fails_keeps_the_initial_disc_and_the_others_still_come(string bobPicture, string[] expectedAsked)
    {
        using var service = new FakeAccountService(bobPicture);
        // Replaces the context from the set-up, so the picker opened below asks the fake service.
        FirebaseSDK.instance.Online = new OnlineContext(new FirebaseOptions { LocalProviderBase = service.Base });
        var picker = OpenPicker(FacebookAuthProvider.ProviderId);
        Assert.True(StepUntil(() => !picker.isLoading), "no account list: " + picker.statusText.text);
        // The initials are there as soon as the list is, before any picture has arrived.
        Assert.Equal(new[] { "B", "A" }, picker.accountInitials.Take(2).Select(t => t.text));
        // Bob's picture is asked first; once Ann's is in, his has had its turn.
        Assert.True(StepUntil(() => ShowsPicture(picker, 1)), "Ann's picture did not come");
        // A few more frames let a late change to Bob's row show up before it is checked.
        Step(5);
        Assert.Equal("B", picker.accountInitials[0].text);
        // Bob keeps the shared circle with its own tint, where a picture would have brought a new
        // sprite and white.
        Assert.Same(UiSprites.Circle(96), picker.accountAvatars[0].sprite);
        Assert.NotEqual(Color.white, picker.accountAvatars[0].color);
        Assert.Equal(expectedAsked, service.asked.ToArray());
        Assert.Equal(1, service.mostInFlight);
    }
}
