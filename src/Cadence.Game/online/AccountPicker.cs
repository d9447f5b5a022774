using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game.Menus;
using Cadence.Game.Online.Leaderboards;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The provider's sign-in screen on this machine: lists the local accounts of one provider
/// (Facebook or Google) from the local server, can add an account by name and secret, and signs
/// the chosen one in with its secret, handing the provider's token to the sign-in flow. A failed
/// listing or a refused secret shows its reason in the popup and keeps it usable.
/// </summary>
public class AccountPicker : PopupUI
{
    public const string PopupName = "AccountPicker";
    public const int MaxShown = 5;
    /// <summary>Side of the round picture of a row.</summary>
    public const float RowPictureSize = 64f;

    public static AccountPicker instance { get => SingleInstance<AccountPicker>.Value; set => SingleInstance<AccountPicker>.Value = value; }

    public Text titleText;
    public Text statusText;
    public InputField nameField;
    /// <summary>The secret of the account to sign in, or of the one to add; cleared once used.</summary>
    public InputField secretField;
    /// <summary>The account buttons, top first; hidden when there are fewer accounts.</summary>
    public List<Button> accountButtons = new();
    /// <summary>The round picture of each account button, and the initial over its placeholder disc.</summary>
    public List<Image> accountAvatars = new();
    public List<Text> accountInitials = new();

    public string provider { get; private set; }
    public List<LocalAccount> accounts { get; private set; } = new();
    public bool isLoading { get; private set; }

    private Action<LocalAccount, string> picked;
    /// <summary>Pictures already in, by address, so a new listing shows them without a download.</summary>
    private readonly Dictionary<string, Sprite> pictures = new();
    /// <summary>Addresses that failed: they keep the placeholder and are not asked for again.</summary>
    private readonly HashSet<string> failedPictures = new();
    private Routine pictureLoader;

    protected override void Awake() => instance = this;

    // Routines end with the popup; a new opening starts the loader again.
    protected override void OnDisable()
    {
        base.OnDisable();
        StopCoroutine(pictureLoader);
        pictureLoader = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the accounts of <paramref name="providerId"/>; <paramref name="onPicked"/> gets the one signed in and its provider token.</summary>
    public void Open(string providerId, Action<LocalAccount, string> onPicked)
    {
        provider = providerId;
        picked = onPicked;
        if (titleText.IsAlive())
            titleText.text = provider == GoogleAuthProvider.ProviderId
                ? LocalizedLabel.Text("LOGIN_GOOGLE", "Sign in with Google")
                : LocalizedLabel.Text("LOGIN_FACEBOOK", "Sign in with Facebook");
        Reload();
    }

    public void Reload()
    {
        isLoading = true;
        ShowStatus(LocalizedLabel.Text("ACCOUNT_LOADING", "Loading accounts…"));
        var service = FirebaseSDK.Context?.Accounts;
        if (service == null)
        {
            accounts = new List<LocalAccount>();
            isLoading = false;
            ShowAccounts();
            ShowStatus(Reason(OnlineFailure.NotConfigured));
            return;
        }
        this.Request("AccountPicker list", cancel => service.ListAsync(cancel), listed =>
        {
            isLoading = false;
            if (!listed.Ok)
            {
                accounts = new List<LocalAccount>();
                ShowAccounts();
                ShowStatus(Reason(listed.Failure));
                return;
            }
            accounts = listed.Value.Where(a => a.provider == provider).ToList();
            ShowAccounts();
            ShowStatus(accounts.Count == 0 ? LocalizedLabel.Text("ACCOUNT_NONE_YET", "No account yet: add one with your name.") : "");
        });
    }

    private void ShowAccounts()
    {
        for (int i = 0; i < accountButtons.Count; i++)
        {
            var b = accountButtons[i];
            if (!b.IsAlive()) continue;
            bool shown = i < accounts.Count && i < MaxShown;
            b.gameObject.SetActive(shown);
            if (!shown) continue;
            var label = MenuStyle.LabelOf(b);
            string name = accounts[i].displayName.Length > 0 ? accounts[i].displayName : accounts[i].email;
            if (label != null) label.text = name;
            ShowPlaceholder(i, name);
            if (PictureUrl(accounts[i].photoUrl) is { } url && pictures.TryGetValue(url, out var sprite)) ShowPicture(i, sprite);
        }
        // The pictures come after the names, one at a time, so the list is usable at once; a loader
        // already running picks up the new listing after its current download.
        if (pictureLoader == null && isActiveAndEnabled) pictureLoader = StartCoroutine(LoadPictures());
    }

    /// <summary>
    /// The address of an account's picture at row size, or null when it is no web address (a
    /// listing must not make the game read its own files). The local provider's Facebook addresses
    /// come without a size, its Google ones with the large size.
    /// </summary>
    public static string PictureUrl(string url)
    {
        if (!ProfilePhoto.IsFetchable(url)) return null;
        if (url.Contains("type=large")) return url.Replace("type=large", "type=normal");
        if (url.EndsWith("/picture", StringComparison.Ordinal)) return url + "?type=normal";
        return url;
    }

    private IEnumerator LoadPictures()
    {
        while (NextPictureToLoad() is { } url)
        {
            Sprite got = null;
            yield return ProfilePhoto.Download(url, sprite => got = sprite);
            if (got == null) { failedPictures.Add(url); continue; }
            pictures[url] = got;
            // The rows may show another listing by now: the picture goes to whichever row has its address.
            for (int i = 0; i < accounts.Count && i < MaxShown; i++)
                if (PictureUrl(accounts[i].photoUrl) == url) ShowPicture(i, got);
        }
        pictureLoader = null;
    }

    private string NextPictureToLoad()
    {
        for (int i = 0; i < accounts.Count && i < MaxShown; i++)
            if (PictureUrl(accounts[i].photoUrl) is { } url && !pictures.ContainsKey(url) && !failedPictures.Contains(url)) return url;
        return null;
    }

    private void ShowPlaceholder(int i, string name)
    {
        string n = (name ?? "").Trim();
        if (i < accountAvatars.Count && accountAvatars[i].IsAlive())
        {
            accountAvatars[i].sprite = UiSprites.Circle(96);
            accountAvatars[i].color = LeaderBoardArt.AvatarTint(n);
        }
        if (i < accountInitials.Count && accountInitials[i].IsAlive())
            accountInitials[i].text = n.Length > 0 ? char.ToUpperInvariant(n[0]).ToString() : "?";
    }

    private void ShowPicture(int i, Sprite sprite)
    {
        if (i < accountAvatars.Count && accountAvatars[i].IsAlive())
        {
            accountAvatars[i].sprite = sprite;
            accountAvatars[i].color = Color.white;
        }
        if (i < accountInitials.Count && accountInitials[i].IsAlive()) accountInitials[i].text = "";
    }

    private void ShowStatus(string text)
    {
        if (statusText.IsAlive()) statusText.text = text ?? "";
    }

    /// <summary>Least length of a secret, as the account service asks.</summary>
    public const int MinSecretLength = 6;

    private string TypedSecret => secretField.IsAlive() ? secretField.text ?? "" : "";

    /// <summary>Signs the account in with the typed secret (an account without one yet takes it as its own).</summary>
    public void Account_Click(int index)
    {
        if (isLoading || index < 0 || index >= accounts.Count) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        var chosen = accounts[index];
        string secret = TypedSecret;
        if (secret.Length == 0)
        {
            ShowStatus(chosen.hasSecret
                ? LocalizedLabel.Text("ACCOUNT_SECRET_NEEDED", "Type the account's secret, then pick the account.")
                : LocalizedLabel.Text("ACCOUNT_SECRET_CHOOSE", "This account has no secret yet: type one to keep, then pick the account."));
            return;
        }
        SignIn(chosen, secret);
    }

    private void SignIn(LocalAccount chosen, string secret)
    {
        isLoading = true;
        ShowStatus(LocalizedLabel.Text("ACCOUNT_SIGNING_IN", "Signing in…"));
        var service = FirebaseSDK.Context?.Accounts;
        if (service == null) { isLoading = false; return; }
        this.Request("AccountPicker sign-in", cancel => service.GetTokenAsync(chosen.id, secret, cancel), token =>
        {
            isLoading = false;
            if (!token.Ok || string.IsNullOrEmpty(token.Value))
            {
                ShowStatus(Refusal(token.Ok ? null : token.Code, Reason(token.Failure == OnlineFailure.None ? OnlineFailure.Server : token.Failure)));
                return;
            }
            if (secretField.IsAlive()) secretField.text = "";
            var done = picked;
            picked = null;
            Close();
            done?.Invoke(chosen, token.Value);
        });
    }

    /// <summary>The player's words for a failure kind; an error's own text stays in the log.</summary>
    private static string Reason(OnlineFailure failure) => LocalizationManager.GetLocalizedValue(OnlineFailures.ReasonKey(failure));

    /// <summary>What the player is told when the account service refuses a sign-in; <paramref name="reason"/> is the failure's kind in his words.</summary>
    private static string Refusal(string code, string reason) => code switch
    {
        "INVALID_LOGIN_CREDENTIALS" => LocalizedLabel.Text("ACCOUNT_SECRET_WRONG", "That is not the account's secret."),
        "TOO_MANY_ATTEMPTS_TRY_LATER" => LocalizedLabel.Text("ACCOUNT_TOO_MANY_TRIES", "Too many wrong secrets: wait a while, then try again."),
        "WEAK_SECRET" => LocalizedLabel.Text("ACCOUNT_SECRET_SHORT", "A secret needs at least 6 characters."),
        _ => LocalizedLabel.Text("ACCOUNT_SIGN_IN_FAILED", "Cannot sign in:") + " " + reason,
    };

    /// <summary>Adds an account with the typed name and secret and signs it in.</summary>
    public void Add_Click()
    {
        if (isLoading) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        string name = (nameField.IsAlive() ? nameField.text : "")?.Trim() ?? "";
        if (name.Length == 0) { ShowStatus(LocalizedLabel.Text("ACCOUNT_NAME_FIRST", "Type a name first.")); return; }
        if (name.Length > 24) name = name.Substring(0, 24);
        string secret = TypedSecret;
        if (secret.Length < MinSecretLength) { ShowStatus(LocalizedLabel.Text("ACCOUNT_SECRET_SHORT", "A secret needs at least 6 characters.")); return; }
        isLoading = true;
        ShowStatus(LocalizedLabel.Text("ACCOUNT_ADDING", "Adding {0}…").Replace("{0}", name));
        var service = FirebaseSDK.Context?.Accounts;
        if (service == null) { isLoading = false; return; }
        this.Request("AccountPicker add", cancel => service.AddAsync(provider, name, "", secret, cancel), added =>
        {
            isLoading = false;
            if (!added.Ok)
            {
                ShowStatus(Reason(added.Failure));
                return;
            }
            accounts.Insert(0, added.Value);
            SignIn(added.Value, secret);
        });
    }
}
