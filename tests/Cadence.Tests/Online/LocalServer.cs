using Cadence.Engine;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Game.PlatformServices.Firebase;
using Cadence.Online;
using Cadence.Tests.Engine;

namespace Cadence.Tests.Online;

/// <summary>
/// The real online server on a free loopback port with its data in a temp folder, and clients
/// of our own pointed at it. Each test that needs one starts it; nothing is shared with other runs.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public static string ConformanceRules =>
        Path.Combine(AppContext.BaseDirectory, "fixtures", "online", "conformance.rules.json");

    private readonly bool ownsFolder;

    public TempFolder Folder { get; }
    public string DataDir => Folder.File("online");
    public OnlineServer Server { get; private set; }
    public string BaseUrl => Server.BaseUrl;
    public FirebaseOptions Options => FirebaseOptions.ForLocalServer(BaseUrl);

    private LocalServer(TempFolder folder, bool ownsFolder)
    {
        Folder = folder;
        this.ownsFolder = ownsFolder;
    }

    /// <summary>A server with the game's rules, or those of <paramref name="rulesFile"/>.</summary>
    public static async Task<LocalServer> StartAsync(string rulesFile = null, TempFolder folder = null)
    {
        var s = new LocalServer(folder ?? new TempFolder(), folder == null);
        await s.StartServerAsync(rulesFile).ConfigureAwait(false);
        return s;
    }

    private async Task StartServerAsync(string rulesFile)
    {
        // Few hashing rounds keep the tests' many sign-ins quick, and a test may make a whole board of
        // players from one address; the server's own tests check the defaults.
        Server = await OnlineServer.StartAsync(new OnlineServerOptions
        {
            DataDir = DataDir, Port = 0, RulesPath = rulesFile, SecretHashIterations = 1000,
            Limits = new OnlineRateLimits { LocalAccountsPerMinute = 1000, CredentialsPerMinute = 1000 },
        }).ConfigureAwait(false);
    }

    /// <summary>Stops the server and starts it again on the same data (a new port).</summary>
    public async Task RestartAsync(string rulesFile = null)
    {
        await StopAsync().ConfigureAwait(false);
        await StartServerAsync(rulesFile).ConfigureAwait(false);
    }

    public async Task StopAsync()
    {
        var s = Server;
        Server = null;
        if (s != null) await s.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The secret of every local account the tests make.</summary>
    public const string Secret = "test secret";

    /// <summary>Signs a local account in as its picker does once the secret is typed: its provider token goes to the sign-in flow.</summary>
    public static void SignInWithSecret(CoreUser core, FirebaseSDK.AuthType type, LocalAccount account)
        => core.ProviderSignedIn(type, account, FirebaseSDK.Context.Accounts.GetTokenAsync(account.id, Secret).GetAwaiter().GetResult());

    /// <summary>A player's own sign-in, database and storage clients.</summary>
    public Client NewClient() => new(Options);

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        if (ownsFolder) Folder.Dispose();
    }

    public sealed class Client
    {
        public readonly FirebaseAuth Auth;
        public readonly FirebaseDatabase Db;
        public readonly FirebaseStorage Storage;
        public readonly LocalAccounts Accounts;

        public Client(FirebaseOptions o)
        {
            Auth = new FirebaseAuth(o);
            Db = new FirebaseDatabase(o, Auth);
            Storage = new FirebaseStorage(o, Auth);
            Accounts = new LocalAccounts(o.LocalProviderBase);
        }

        public DatabaseReference Root => Db.RootReference;

        /// <summary>Signs a new local account of the provider in; returns its uid.</summary>
        public async Task<string> SignInNewAccountAsync(string provider, string name)
        {
            var account = await Accounts.AddAsync(provider, name, name.ToLowerInvariant() + "@example.com", LocalServer.Secret);
            var credential = await Accounts.GetCredentialAsync(account.id, LocalServer.Secret);
            var user = await Auth.SignInWithCredentialAsync(credential);
            return user.UserId;
        }
    }

    /// <summary>Steps the world's frames (real time passing between them) until <paramref name="done"/> or the time limit.</summary>
    public static bool StepUntil(Cadence.Engine.Hosting.HeadlessRunner run, Func<bool> done, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            run.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Runs the main-thread queue on the calling thread until <paramref name="done"/> or the time limit.</summary>
    public static bool PumpUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            MainThread.Drain();
            Thread.Sleep(2);
        }
        return true;
    }
}
