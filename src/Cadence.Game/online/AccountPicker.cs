using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The provider's sign-in screen on this machine: lists the local accounts of one provider
/// (Facebook or Google) from the local server, can add an account by name, and hands the chosen
/// one to the sign-in flow. A failed listing shows its reason in the popup and keeps it usable.
/// </summary>
public class AccountPicker : PopupUI
{
    public const string PopupName = "AccountPicker";
    public const int MaxShown = 5;

    public static AccountPicker instance { get => SingleInstance<AccountPicker>.Value; set => SingleInstance<AccountPicker>.Value = value; }

    public Text titleText;
    public Text statusText;
    public InputField nameField;
    /// <summary>The account buttons, top first; hidden when there are fewer accounts.</summary>
    public List<Button> accountButtons = new();

    public string provider { get; private set; }
    public List<LocalAccount> accounts { get; private set; } = new();
    public bool isLoading { get; private set; }

    private Action<LocalAccount> picked;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the accounts of <paramref name="providerId"/>; <paramref name="onPicked"/> gets the one chosen.</summary>
    public void Open(string providerId, Action<LocalAccount> onPicked)
    {
        provider = providerId;
        picked = onPicked;
        if (titleText.IsAlive())
            titleText.text = provider == GoogleAuthProvider.ProviderId ? "Sign in with Google" : "Sign in with Facebook";
        Reload();
    }

    public void Reload()
    {
        isLoading = true;
        ShowStatus("Loading accounts…");
        FirebaseServices.LocalAccounts.ListAsync().ContinueWithOnMainThread(t =>
        {
            if (!this.IsAlive()) return;
            isLoading = false;
            if (t.IsFaulted || t.IsCanceled)
            {
                accounts = new List<LocalAccount>();
                ShowAccounts();
                ShowStatus("Cannot list the accounts: " + t.ErrorText());
                Log.Warning("[AccountPicker] " + t.ErrorText());
                return;
            }
            accounts = t.Result.Where(a => a.provider == provider).ToList();
            ShowAccounts();
            ShowStatus(accounts.Count == 0 ? "No account yet: add one with your name." : "");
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
            if (label != null) label.text = accounts[i].displayName.Length > 0 ? accounts[i].displayName : accounts[i].email;
        }
    }

    private void ShowStatus(string text)
    {
        if (statusText.IsAlive()) statusText.text = text ?? "";
    }

    public void Account_Click(int index)
    {
        if (index < 0 || index >= accounts.Count) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        var chosen = accounts[index];
        var done = picked;
        picked = null;
        Close();
        done?.Invoke(chosen);
    }

    /// <summary>Adds an account with the typed name and signs it in.</summary>
    public void Add_Click()
    {
        if (isLoading) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        string name = (nameField.IsAlive() ? nameField.text : "")?.Trim() ?? "";
        if (name.Length == 0) { ShowStatus("Type a name first."); return; }
        if (name.Length > 24) name = name.Substring(0, 24);
        isLoading = true;
        ShowStatus("Adding " + name + "…");
        FirebaseServices.LocalAccounts.AddAsync(provider, name, "").ContinueWithOnMainThread(t =>
        {
            if (!this.IsAlive()) return;
            isLoading = false;
            if (t.IsFaulted || t.IsCanceled)
            {
                ShowStatus("Cannot add the account: " + t.ErrorText());
                return;
            }
            accounts.Insert(0, t.Result);
            Account_Click(0);
        });
    }
}
