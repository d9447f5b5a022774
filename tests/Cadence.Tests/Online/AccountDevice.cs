using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Engine;

namespace Cadence.Tests.Online;

/// <summary>
/// One device of a player against the real loopback server: its preferences, its data folder
/// (where the sign-in is kept), a small catalogue, the achievement list and the account
/// components. <see cref="Restart"/> starts the game again on the same device;
/// <see cref="FreshDevice"/> puts the player on a new one.
/// </summary>
internal sealed class AccountDevice : IDisposable
{
    public static readonly string[] SongPaths = { "a.mp3", "b.mp3", "c.mp3" };

    public readonly HeadlessRunner Run = new();
    public readonly List<string> LogLines = new();
    public LocalServer Server;
    public TempFolder Data = new();
    public CoreUser Core;
    public OnlineContext Online { get; private set; }
    public SongManager Songs;
    public int Logged, LoggedOut;
    private readonly Action<LogEntry> onLog;

    public AccountDevice()
    {
        onLog = e => { lock (LogLines) LogLines.Add(e.Message); };
        Log.Written += onLog;
    }

    public static async Task<AccountDevice> StartAsync(string rulesFile = null)
    {
        var d = new AccountDevice { Server = await LocalServer.StartAsync(rulesFile) };
        PlayerPrefs.Store = new MemoryPrefStore();
        d.Boot();
        return d;
    }

    /// <summary>The start-up objects of the game on this device's preferences and data folder.</summary>
    private void Boot()
    {
        Online = new OnlineContext(Server.Options, kept: new KeptSignIn(Data.Path));
        UserEntry.ClearLists();
        new GameObject("Configuration").AddComponent<Configuration>();
        var core = new GameObject("CoreData").AddComponent<CoreData>();
        core.FillDefaultAchievements();
        Songs = new GameObject("SongManager").AddComponent<SongManager>();
        foreach (var path in SongPaths)
        {
            var type = PlayerPrefs.GetString(path, "") == "OPEN" || path == "a.mp3" ? SONGTYPE.OPEN : SONGTYPE.LOCK;
            Songs.songs[path] = new Song { path = path, name = "Song " + path, type = path == "a.mp3" ? "OPEN" : "DIAMOND", savedType = type };
        }
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = Online;
        Core = new GameObject("CoreUser").AddComponent<CoreUser>();
        Core.onLogged += () => Logged++;
        Core.onLogout += () => LoggedOut++;
        Run.Step();
    }

    private void TearDownObjects()
    {
        foreach (var go in Run.World.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        Run.Step();
    }

    /// <summary>The game starts again on this device: same preferences and data folder, fresh clients.</summary>
    public void Restart()
    {
        TearDownObjects();
        Logged = LoggedOut = 0;
        Boot();
    }

    /// <summary>The player's next device: nothing of this one's preferences or data folder.</summary>
    public void FreshDevice()
    {
        TearDownObjects();
        PlayerPrefs.Store = new MemoryPrefStore();
        Data.Dispose();
        Data = new TempFolder();
        Logged = LoggedOut = 0;
        Boot();
    }

    public bool StepUntil(Func<bool> done, double seconds = 15) => LocalServer.StepUntil(Run, done, seconds);

    /// <summary>Signs the account in as its picker would, and waits for the sign-in event.</summary>
    public void SignIn(FirebaseSDK.AuthType type, LocalAccount account)
    {
        int before = Logged;
        LocalServer.SignInWithSecret(Core, type, account);
        if (!StepUntil(() => Logged > before)) throw new Xunit.Sdk.XunitException("no sign-in event");
    }

    public async Task<LocalAccount> NewAccountAsync(string provider, string name) =>
        await Online.Accounts.AddAsync(provider, name, name.ToLowerInvariant() + "@example.com", LocalServer.Secret);

    /// <summary>The player's record as the server holds it, read with the player's own token once it has <paramref name="key"/>.</summary>
    public DataSnapshot RecordWith(string key, Func<DataSnapshot, bool> ready = null)
    {
        var own = Online.Database.RootReference.Child("Users").Child(Core.user.auId);
        DataSnapshot record = null;
        StepUntil(() => (record = own.GetValueAsync().GetAwaiter().GetResult()).HasChild(key) && (ready == null || ready(record)));
        return record;
    }

    public bool Logs(string text)
    {
        lock (LogLines) return LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public int LogCount(string text)
    {
        lock (LogLines) return LogLines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Log.Written -= onLog;
        foreach (var go in Run.World.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Data.Dispose();
    }
}
