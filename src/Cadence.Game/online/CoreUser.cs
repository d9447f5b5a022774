using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The signed-in player. Screens listen to its three events and treat a set <see cref="user"/>
/// as signed in. The sign-in buttons of both providers lead here; every state change of the
/// sign-in service comes back through <see cref="AuthStateChanged"/>, which decides between a
/// first sign-in on this device (the record is read, or created), a later one and a sign-out.
/// </summary>
public partial class CoreUser : FastSingleton<CoreUser>
{
    public const string FirstLoginPref = "bonus_fb_login";
    public const string LoadUserFailedMessage = "Can't load the user. Please restart the game!";

    public delegate void LoggedHandler();
    public delegate void FriendLoadedHandler();

    public event LoggedHandler onLogged;
    public event LoggedHandler onLogout;
    public event FriendLoadedHandler onFriendLoaded;

    public UserEntry user;
    public List<UserEntry> friendList = new();
    public bool loadedFriend;

    /// <summary>Whether a song path is one of the player's own imported songs; the catalogue owner sets this.</summary>
    public static Func<string, bool> IsLocalSong = path => SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(path);

    /// <summary>Called by the account layer once a player is signed in.</summary>
    public void SetSignedIn(UserEntry entry)
    {
        user = entry;
        onLogged?.Invoke();
    }

    // --- sign-in ------------------------------------------------------------------------------

    public void FacebookLogin()
    {
        if (!(Configuration.instance.IsAlive() && Configuration.instance.isAllowFacebook)) return;
        OpenProvider(FirebaseSDK.AuthType.Facebook);
    }

    public void GoogleLogin()
    {
        Log.Info("GoogleLogin");
        OpenProvider(FirebaseSDK.AuthType.Google);
    }

    /// <summary>
    /// The provider's own sign-in screen. On this machine the local account stand-in plays it: the
    /// account picker lists the local accounts of that provider and hands back the one chosen.
    /// </summary>
    private void OpenProvider(FirebaseSDK.AuthType type)
    {
        if (!FirebaseServices.LocalAccounts.IsAvailable)
        {
            Log.Warning("[" + type + "Login] no sign-in screen for " + type + " in this deployment");
            return;
        }
        var picker = Util.ShowPopUp(AccountPicker.PopupName)?.GetComponent<AccountPicker>();
        if (picker == null) { Log.Warning("[" + type + "Login] cannot open the account picker"); return; }
        picker.Open(type == FirebaseSDK.AuthType.Google ? GoogleAuthProvider.ProviderId : FacebookAuthProvider.ProviderId,
            account => ProviderSignedIn(type, account));
    }

    /// <summary>The provider signed the account in: fetch its provider token and pass it to the sign-in service.</summary>
    internal void ProviderSignedIn(FirebaseSDK.AuthType type, LocalAccount account)
    {
        if (account == null) return;
        ShowOverlay(true);
        FirebaseServices.LocalAccounts.GetTokenAsync(account.id).ContinueWithOnMainThread(t =>
        {
            if (t.IsFaulted || t.IsCanceled || string.IsNullOrEmpty(t.Result))
            {
                ShowOverlay(false);
                Log.Warning("[" + type + "LoginHandleResult] " + t.ErrorText());
                return;
            }
            if (type == FirebaseSDK.AuthType.Google) Log.Info("Welcome: " + account.displayName + "!");
            LoginFirebase(type, t.Result);
        });
    }

    public void LoginFirebase(FirebaseSDK.AuthType authType, string token)
    {
        Log.Info("[LoginFirebase] " + authType);
        var sdk = FirebaseSDK.instance;
        if (!sdk.IsAlive()) { ShowOverlay(false); return; }
        sdk.authTypeLogin = authType;
        sdk.InitAuthentication();
        Credential credential = authType switch
        {
            FirebaseSDK.AuthType.Google => GoogleAuthProvider.GetCredential(token, null),
            FirebaseSDK.AuthType.Facebook => FacebookAuthProvider.GetCredential(token),
            _ => throw new ArgumentOutOfRangeException(nameof(authType)),
        };
        Log.Info("[LoginFirebase] SignInWithCredentialAsync");
        sdk.auth.SignInWithCredentialAsync(credential).ContinueWithOnMainThread(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                Log.Warning("[LoginFirebase] " + t.ErrorText());
                ShowOverlay(false);
            }
        });
    }

    /// <summary>The account state machine; runs on every state change of the sign-in service.</summary>
    public void AuthStateChanged()
    {
        Log.Info("[AuthStateChanged] Start");
        try
        {
            var sdk = FirebaseSDK.instance;
            var current = sdk.IsAlive() ? sdk.auth?.CurrentUser : null;
            var provider = sdk.IsAlive() ? sdk.authTypeLogin : FirebaseSDK.AuthType.None;
            if (user == null && current != null && provider != FirebaseSDK.AuthType.None)
            {
                Log.Info("[AuthStateChanged] Login");
                sdk.InitDatabase();
                string fbId = provider == FirebaseSDK.AuthType.Facebook ? current.ProviderUserId : null;
                user = new UserEntry(current, fbId);
                if (!string.IsNullOrEmpty(fbId)) user.SetFBID(fbId);
                Log.Info("[AuthStateChanged] user.auId: " + user.auId);
                if (PlayerPrefs.GetInt(FirstLoginPref, 0) != 0) SecondLogin();
                else FirstLogin();
            }
            else if (user != null && provider == FirebaseSDK.AuthType.None)
            {
                Log.Info("[AuthStateChanged] Logout");
                ClearUser();
                onLogout?.Invoke();
            }
            else
            {
                Log.Warning("[AuthStateChanged] What is this?");
                Log.Info("firebaseSdk.authType: " + provider);
                Log.Info(user == null ? "user=null" : "user!=null");
                Log.Info(sdk.IsAlive() && sdk.auth != null ? "firebaseSdk.auth!=null" : "firebaseSdk.auth==null");
                Log.Info(current == null ? "currentUser=null" : "currentUser!=null");
            }
        }
        catch (Exception e) { Log.Error("[AuthStateChanged] " + e); }
    }

    private void FirstLogin()
    {
        Log.Info("First login in this device!");
        PlayerPrefs.SetInt(FirstLoginPref, 1);
        Log.Info("Try loading user data");
        var entry = user;
        FirebaseSDK.GetValueFromDB(entry.profileKey, snapshot =>
        {
            ShowOverlay(false);
            Log.Info("Try loading user data completed");
            if (!ReferenceEquals(user, entry)) return;
            if (snapshot == null)
            {
                user = null;
                Util.ShowMessage(LoadUserFailedMessage);
                Log.Error("[FirstLogin] the player's record could not be read");
            }
            else if (snapshot.Exists)
            {
                AnalyticHelper.FB_Standard_Login(false);
                var loaded = new UserEntry(snapshot);
                if (string.IsNullOrEmpty(loaded.fbId) && !string.IsNullOrEmpty(entry.fbId)) loaded.SetFBID(entry.fbId);
                user = loaded;
            }
            else
            {
                AnalyticHelper.FB_Standard_Login(true);
                UpdateMyScores();
                user.createdDate = DateTime.Now.ToString(UserEntry.DateFormat, CultureInfo.InvariantCulture);
                user.SaveProfiles();
            }
            onLogged?.Invoke();
        });
    }

    private void SecondLogin()
    {
        Log.Info("Second login in this device!");
        ShowOverlay(false);
        AnalyticHelper.FB_Standard_Login(false);
        Log.Info("UpdateMyScores");
        UpdateMyScores();
        user.SaveProfiles();
        onLogged?.Invoke();
    }

    /// <summary>The local best scores of the open catalogue songs, and their total, become the record's score map.</summary>
    public void UpdateMyScores()
    {
        if (user == null) return;
        user.scores = new Dictionary<string, long>(StringComparer.Ordinal);
        long sum = 0;
        if (SongManager.instance.IsAlive())
            foreach (var song in SongManager.instance.songs.Values)
            {
                if (song == null || song.savedType != SONGTYPE.OPEN) continue;
                int best = Configuration.GetBestScore(song.path, SONG_MODE.NORMAL);
                if (best <= 0) continue;
                user.scores[Util.SongToBoardId(song.path)] = best;
                sum += best;
            }
        user.scores["Total"] = sum;
    }

    public void Logout()
    {
        var sdk = FirebaseSDK.instance;
        if (!sdk.IsAlive() || sdk.auth == null)
        {
            // Nobody ever signed in through the service this run; only a local state to forget.
            if (user == null) return;
            ClearUser();
            onLogout?.Invoke();
            return;
        }
        Log.Info("[Logout] authType " + sdk.authTypeLogin);
        if (sdk.authTypeLogin == FirebaseSDK.AuthType.Apple) Log.Warning("[Logout] need process for: " + sdk.authTypeLogin);
        sdk.authTypeLogin = FirebaseSDK.AuthType.None;
        sdk.auth.SignOut();
    }

    private void ClearUser()
    {
        user = null;
        friendList.Clear();
        loadedFriend = false;
        PlayerPrefs.DeleteKey(FirstLoginPref);
    }

    private static void ShowOverlay(bool show)
    {
        var fader = SceneFader.instance;
        if (!fader.IsAlive()) return;
        if (show) fader.ShowOverlay();
        else fader.HideOverlay();
    }

    public void CompletedLoadFriend(List<UserEntry> friends)
    {
        friendList = friends ?? new List<UserEntry>();
        CompletedLoadFriend();
    }
}
