using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The signed-in player. Screens listen to its three events and treat a set <see cref="user"/>
/// as signed in. The sign-in buttons of both providers lead here; every state change of the
/// sign-in service comes back through <see cref="AuthStateChanged"/>, which decides between a
/// first sign-in on this device (the record is read and restored, or created), a later one and a
/// sign-out. "bonus_fb_login" alone picks between the first and the later path: it is set when a
/// first sign-in starts and cleared when that sign-in's record read fails, when a kept sign-in is
/// refused and at sign-out, so a later path never uploads a fresh device over a record it never read.
/// </summary>
public partial class CoreUser : FastSingleton<CoreUser>
{
    public const string FirstLoginPref = "bonus_fb_login";
    public const string LoadUserFailedMessage = "Can't load the user. Please restart the game!";

    /// <summary>How long a kept sign-in waits for the platform at start-up before it gives up (wall-clock seconds).</summary>
    public const double AuthInitWaitSeconds = 30;

    /// <summary>The OAuth web client id Google's sign-in asks for (a deployment setting; unused by the local provider).</summary>
    public string webClientId = "local-web-client-id";

    public delegate void LoggedHandler();
    public delegate void FriendLoadedHandler();

    public event LoggedHandler onLogged;
    public event LoggedHandler onLogout;
    public event FriendLoadedHandler onFriendLoaded;

    private readonly ObservableValue<UserEntry> signedIn = new();
    private readonly ObservableValue<IReadOnlyList<UserEntry>> friends = new(Array.Empty<UserEntry>());

    /// <summary>The signed-in player (none when signed out), for screens that show him; the events below are raised around its changes.</summary>
    public IReadOnlyObservable<UserEntry> User => signedIn;

    /// <summary>The friends of the last completed friends load.</summary>
    public IReadOnlyObservable<IReadOnlyList<UserEntry>> Friends => friends;

    public UserEntry user => signedIn.Value;
    public IReadOnlyList<UserEntry> friendList => friends.Value;
    public bool loadedFriend { get; private set; }

    /// <summary>
    /// The sign-in events for a component: <paramref name="signedInOrOut"/> after every sign-in
    /// (and sign-out, when <paramref name="signOutToo"/>), <paramref name="friendsLoaded"/> after
    /// every friends load, until the component is destroyed; no screen unhooks by hand.
    /// </summary>
    public void Listen(Behaviour owner, LoggedHandler signedInOrOut, bool signOutToo, FriendLoadedHandler friendsLoaded = null)
    {
        if (!owner.IsAlive()) return;
        if (signedInOrOut != null)
        {
            onLogged += signedInOrOut;
            if (signOutToo) onLogout += signedInOrOut;
        }
        if (friendsLoaded != null) onFriendLoaded += friendsLoaded;
        owner.destroyCancellationToken.Register(() =>
        {
            onLogged -= signedInOrOut;
            onLogout -= signedInOrOut;
            onFriendLoaded -= friendsLoaded;
        });
    }

    /// <summary>Whether a song path is one of the player's own imported songs; the catalogue owner sets this.</summary>
    public static Func<string, bool> IsLocalSong = path => SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(path);

    /// <summary>
    /// True while a first sign-in's record read is in flight. No backup is written meanwhile: it
    /// would put this device's progress, possibly a fresh device's nothing, over the record that
    /// is about to be restored.
    /// </summary>
    public bool isRestorePending { get; private set; }

    /// <summary>Forgets the player on this device without signing out (the developer panel's reset), so nothing is written to his account.</summary>
    public void ForgetUser() => signedIn.Value = null;

    // --- a sign-in kept from an earlier run -----------------------------------------------------

    protected override void Start()
    {
        if (instance != this) return;
        WatchAuthentication();
        var sdk = FirebaseSDK.instance;
        if (sdk.IsAlive() && sdk.authTypeLogin == FirebaseSDK.AuthType.Google) InitializeGoogle();
        InitializeFacebook();
    }

    private void InitializeGoogle()
    {
        Log.Info("InitializeGoogle");
        FirebaseSDK.instance.authTypeLogin = FirebaseSDK.AuthType.Google;
        WaitAuthInit();
    }

    private void InitializeFacebook()
    {
        if (!(Configuration.instance.IsAlive() && Configuration.instance.isAllowFacebook)) return;
        Log.Info("InitializeFacebook");
        OnInitFacebookComplete();
    }

    /// <summary>A Facebook login kept with the sign-in gets a fresh token of its account; with it the kept sign-in resumes.</summary>
    private void OnInitFacebookComplete()
    {
        Log.Info("OnInitFacebookComplete");
        var online = FirebaseSDK.Context;
        var kept = online?.Auth.KeptEntry;
        if (kept == null || kept.Provider != FacebookAuthProvider.ProviderId) return;
        this.Request("OnInitFacebookComplete", cancel => online.Facebook.ResumeAsync(kept.ProviderUserId, kept.RefreshToken, online.Accounts, cancel), resumed =>
        {
            if (resumed.Ok && resumed.Value) WaitAuthInit();
            else Log.Info("[OnInitFacebookComplete] no current Facebook access token; signed out until a sign-in button is used");
        });
    }

    /// <summary>Starts the sign-in service once the platform is ready; a platform that never gets there is given up on.</summary>
    private void WaitAuthInit()
    {
        var sdk = FirebaseSDK.instance;
        if (!sdk.IsAlive()) return;
        bool settled = false;
        IDisposable watch = null;
        void GiveUp(FirebaseSDK.FirebaseStatus s)
        {
            settled = true;
            watch?.Dispose();
            Log.Warning("Auth: the platform is not ready (" + s + "); the kept sign-in is not resumed");
        }
        watch = sdk.Status.Subscribe(this, s =>
        {
            if (settled) return;
            if (s == FirebaseSDK.FirebaseStatus.FAILED) { GiveUp(s); return; }
            if (s != FirebaseSDK.FirebaseStatus.READY) return;
            settled = true;
            watch?.Dispose();
            Log.Info("Auth: InitAuthentication");
            sdk.InitAuthentication();
        });
        if (settled) { watch.Dispose(); return; }
        StartCoroutine(Deadline());

        IEnumerator Deadline()
        {
            double until = Time.wallTime + AuthInitWaitSeconds;
            while (!settled && Time.wallTime < until) yield return null;
            if (!settled) GiveUp(sdk.Status.Value);
        }
    }

    // --- the sign-in service's state reaches the account layer directly ---------------------------

    private IDisposable authWatch;
    private FirebaseAuth heardAuth;

    /// <summary>Listens to the sign-in service the bridge starts (and to the next one, when the services are replaced).</summary>
    private void WatchAuthentication()
    {
        var sdk = FirebaseSDK.instance;
        if (authWatch != null || !sdk.IsAlive()) return;
        authWatch = sdk.Authentication.Subscribe(this, Listen);
    }

    private void Listen(FirebaseAuth auth)
    {
        if (ReferenceEquals(auth, heardAuth)) return;
        if (heardAuth != null) heardAuth.StateChanged -= OnAuthStateChanged;
        heardAuth = auth;
        // The first handler attached starts the resumption of a kept sign-in.
        if (auth != null) auth.StateChanged += OnAuthStateChanged;
    }

    private void OnAuthStateChanged(object sender, EventArgs e)
    {
        if (!this.IsAlive() || !ReferenceEquals(sender, heardAuth)) return;
        Log.Info("AuthStateChanged");
        AuthStateChanged();
    }

    protected override void OnDestroy()
    {
        if (heardAuth != null) heardAuth.StateChanged -= OnAuthStateChanged;
        heardAuth = null;
        base.OnDestroy();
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
        if (FirebaseSDK.Context?.Accounts.IsAvailable != true)
        {
            Log.Warning("[" + type + "Login] no sign-in screen for " + type + " in this deployment");
            return;
        }
        var picker = Util.ShowPopUp(AccountPicker.PopupName)?.GetComponent<AccountPicker>();
        if (picker == null) { Log.Warning("[" + type + "Login] cannot open the account picker"); return; }
        picker.Open(type == FirebaseSDK.AuthType.Google ? GoogleAuthProvider.ProviderId : FacebookAuthProvider.ProviderId,
            (account, token) => ProviderSignedIn(type, account, token));
    }

    /// <summary>The provider signed the account in and gave its token: pass it to the sign-in service.</summary>
    internal void ProviderSignedIn(FirebaseSDK.AuthType type, LocalAccount account, string token)
    {
        if (account == null || string.IsNullOrEmpty(token)) return;
        ShowOverlay(true);
        var online = FirebaseSDK.Context;
        if (online == null) { ShowOverlay(false); return; }
        if (type == FirebaseSDK.AuthType.Google) Log.Info("Welcome: " + account.displayName + "!");
        else online.Facebook.LogIn(account.id, token);
        LoginFirebase(type, token);
    }

    public void LoginFirebase(FirebaseSDK.AuthType authType, string token)
    {
        Log.Info("[LoginFirebase] " + authType);
        var sdk = FirebaseSDK.instance;
        if (!sdk.IsAlive()) { ShowOverlay(false); return; }
        sdk.authTypeLogin = authType;
        WatchAuthentication();
        sdk.InitAuthentication();
        Credential credential = authType switch
        {
            FirebaseSDK.AuthType.Google => GoogleAuthProvider.GetCredential(token, null),
            FirebaseSDK.AuthType.Facebook => FacebookAuthProvider.GetCredential(token),
            _ => throw new ArgumentOutOfRangeException(nameof(authType)),
        };
        Log.Info("[LoginFirebase] SignInWithCredentialAsync");
        var auth = sdk.auth;
        this.Request("LoginFirebase", cancel => auth.SignInWithCredentialAsync(credential, cancel), signedIn =>
        {
            if (!signedIn.Ok) ShowOverlay(false);
        });
    }

    // --- the state machine --------------------------------------------------------------------

    /// <summary>The account state machine; runs on every state change of the sign-in service.</summary>
    public void AuthStateChanged()
    {
        Log.Info("[AuthStateChanged] Start");
        try
        {
            var sdk = FirebaseSDK.instance;
            var current = sdk.IsAlive() ? sdk.auth?.CurrentUser : null;
            var provider = sdk.IsAlive() ? sdk.authTypeLogin : FirebaseSDK.AuthType.None;
            if (user != null && current != null && current.UserId != user.auId && provider != FirebaseSDK.AuthType.None)
            {
                // Another account's session won (a sign-in that finished after an earlier one): the
                // player is always the session's, never a mix of two accounts.
                Log.Warning("[AuthStateChanged] the session is another account's; the player follows it");
                ClearUser();
                onLogout?.Invoke();
            }
            if (user == null && current != null && provider != FirebaseSDK.AuthType.None)
            {
                Log.Info("[AuthStateChanged] Login");
                sdk.InitDatabase();
                string fbId = provider == FirebaseSDK.AuthType.Facebook ? sdk.Online.Facebook.UserId ?? current.ProviderUserId : null;
                signedIn.Value = new UserEntry(current, fbId);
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
            else if (user == null && current == null && sdk.IsAlive() && sdk.auth != null && sdk.auth.TakeKeptSignInRefused())
            {
                // The service no longer knows the kept sign-in: the device is signed out, as after a
                // sign-out, so the next sign-in reads its account's record again.
                Log.Warning("[AuthStateChanged] the kept sign-in was refused; signed out");
                sdk.authTypeLogin = FirebaseSDK.AuthType.None;
                sdk.Online.Facebook.LogOut();
                ClearUser();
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
        isRestorePending = true;
        FirebaseSDK.GetValueFromDB(this, entry.profileKey, read =>
        {
            if (!ReferenceEquals(user, entry)) return;
            isRestorePending = false;
            ShowOverlay(false);
            Log.Info("Try loading user data completed");
            var snapshot = read.Value;
            if (!read.Ok)
            {
                // Nothing was read, so nothing may later be written over the record as if it had been.
                signedIn.Value = null;
                PlayerPrefs.DeleteKey(FirstLoginPref);
                Util.ShowMessage(LoadUserFailedMessage);
                Log.Error("[FirstLogin] the player's record could not be read");
            }
            else if (snapshot.Exists)
            {
                AnalyticHelper.FB_Standard_Login(false);
                var loaded = new UserEntry(snapshot);
                if (string.IsNullOrEmpty(loaded.fbId) && !string.IsNullOrEmpty(entry.fbId)) loaded.SetFBID(entry.fbId);
                if (string.IsNullOrEmpty(loaded.name)) loaded.name = entry.name;
                if (string.IsNullOrEmpty(loaded.email)) loaded.email = entry.email;
                signedIn.Value = loaded;
                loaded.RestoreGameData();
                ReloadUI();
            }
            else
            {
                AnalyticHelper.FB_Standard_Signup();
                AnalyticHelper.FB_Standard_Login(true);
                UpdateMyScores();
                user.createdDate = DateTime.Now.ToString(UserEntry.DateFormat, CultureInfo.InvariantCulture);
                user.SaveProfiles();
                user.Backup();
                TopBar.UpdateDiamond((RemoteConfig.instance ?? RemoteConfig.BuiltIn).Diamond_LOGIN_1ST, "ACHIEVEMENT");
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
        UploadSignInScores();
        onLogged?.Invoke();
    }

    /// <summary>Rebuilds the visible song list and the diamond count after a restore changed them.</summary>
    public void ReloadUI()
    {
        try
        {
            if (SongList.instance.IsAlive()) SongList.instance.BuidList(null, false, null);
            if (TopBar.instance.IsAlive() && Configuration.instance.IsAlive()) TopBar.instance.ShowBalance(Configuration.instance.diamonds);
        }
        catch (Exception e) { Log.Error("[ReloadUI] " + e); }
    }

    /// <summary>The backup of a pause: the preferences reach the disk first, then the signed-in player's progress the cloud.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || instance != this) return;
        PlayerPrefs.Save();
        Backup();
    }

    /// <summary>How long quitting waits for the last backup to reach the service.</summary>
    public const double QuitBackupWaitSeconds = 2;

    /// <summary>
    /// A desktop game is closed without being paused first, as a phone app would be: the quit
    /// backs up too, waiting a little for the write so the progress of the session is not lost.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (instance != this || user == null) return;
        PlayerPrefs.Save();
        try
        {
            if (!Backup().Wait(TimeSpan.FromSeconds(QuitBackupWaitSeconds))) Log.Warning("[Backup] the backup of the quit did not finish in time");
        }
        catch (AggregateException e) { Log.Warning("[Backup] the backup of the quit failed: " + e.InnerException?.Message); }
    }

    /// <summary>Writes the signed-in player's backup, unless a first sign-in's restore is still to come.</summary>
    public Task Backup()
    {
        if (user == null) return Task.CompletedTask;
        if (isRestorePending)
        {
            Log.Info("[Backup] skipped: the record is still being read for its restore");
            return Task.CompletedTask;
        }
        return user.Backup();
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
        var type = sdk.authTypeLogin;
        Log.Info("[Logout] authType " + type);
        switch (type)
        {
            case FirebaseSDK.AuthType.Facebook: sdk.Online.Facebook.LogOut(); break;
            case FirebaseSDK.AuthType.Google: break; // the local provider keeps no sign-in of its own
            default: Log.Warning("[Logout] need process for: " + type); break;
        }
        sdk.authTypeLogin = FirebaseSDK.AuthType.None;
        sdk.auth.SignOut();
    }

    private void ClearUser()
    {
        signedIn.Value = null;
        isRestorePending = false;
        friendEntries = new List<UserEntry>();
        friends.Value = Array.Empty<UserEntry>();
        loadedFriend = false;
        PlayerPrefs.DeleteKey(FirstLoginPref);
        UserEntry.ClearLists();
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
        friendEntries = friends ?? new List<UserEntry>();
        CompletedLoadFriend();
    }
}
