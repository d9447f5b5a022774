/*
 * Starts, routes and stops a small web service for one data folder. StartAsync loads the rules,
 * opens the stores into one ServerContext, builds the web app and has Map add middleware and
 * routes; the context is filled before the app listens, because the endpoints share it from the
 * first request. A request passes the optional request log, the exception handler, the mirror's
 * files, routing and rate limiting before it reaches an endpoint. The OnlineServer that StartAsync
 * returns owns the app and the context until StopAsync releases them, app first.
 */
using System.Net;
using Cadence.Online.Auth;
using Cadence.Online.Database;
using Cadence.Online.Hosting;
using Cadence.Online.Rules;
using Cadence.Online.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Cadence.Online;

/// <summary>
/// The local online service on one loopback port: the database at /&lt;path&gt;.json, sign-in under
/// /identitytoolkit.googleapis.com/v1/ and /securetoken.googleapis.com/v1/, file storage under
/// /v0/, the content mirror under /mirror/, the sign-in provider stand-in under /local-idp/v1/ and
/// the token certificates. The desktop game starts one in-process; tests start as many as they like.
/// </summary>
public sealed class OnlineServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ServerContext _context;
    /// <summary>
    /// Set by the first StopAsync, so that stopping and then disposing shuts the app and the
    /// context down once.
    /// </summary>
    bool _stopped;

    /// <summary>
    /// Carries the port the host really bound, which differs from the requested one when
    /// Options.Port is 0.
    /// </summary>
    public string BaseUrl { get; }
    public string DataDir => _context.Options.DataDir;

    /// <summary>
    /// Private because an instance stands for a server that is already listening; StartAsync is the
    /// way to get one.
    /// </summary>
    OnlineServer(WebApplication app, ServerContext context, string baseUrl) { _app = app; _context = context; BaseUrl = baseUrl; }

    internal ServerContext Context => _context;

    /// <summary>
    /// Builds on the program's own folder and not the working directory, so the result does not
    /// depend on where the process was started: ("online", "database.rules.json") gives
    /// assets/online/database.rules.json beside the binaries.
    /// </summary>
    public static string DefaultAssetPath(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "assets", .. parts]);

    /// <summary>
    /// Completes once the port is bound and BaseUrl can be used. A failure after the context exists
    /// disposes the context and rethrows, so the caller gets either a running server or the
    /// exception.
    /// </summary>
    public static async Task<OnlineServer> StartAsync(OnlineServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked before anything touches the disk; DataDir has no default, and each store below
        // builds its path from it.
        if (string.IsNullOrWhiteSpace(options.DataDir)) throw new ArgumentException("DataDir must name the server's data folder", nameof(options));
        Directory.CreateDirectory(options.DataDir);
        var log = options.Log ?? (line => Console.Error.WriteLine(line));
        var ctx = new ServerContext { Options = options, Clock = options.TimeProvider ?? TimeProvider.System, Log = log };
        try
        {
            // Rules load before any store is opened, so a rules file that fails to load ends the
            // start with the data files untouched.
            ctx.Rules = RuleSet.Load(options.RulesPath ?? DefaultAssetPath("online", "database.rules.json"));
            ctx.StorageRules = RuleSet.Load(options.StorageRulesPath ?? DefaultAssetPath("online", "storage.rules.json"));
            var dbFile = Path.Combine(options.DataDir, "database.db");
            // Opened without SetAsideIfUnreadable, unlike the files below: an exception from here
            // ends the start and this method moves nothing aside.
            ctx.Tree = TreeStore.Open(dbFile, log);
            // Keeps at least one index: a setting of 0 or -5 becomes 1.
            ctx.Tree.MaxIndexes = Math.Max(1, options.MaxQueryIndexes);
            // The token service comes first because AuthService needs it. Key file and accounts
            // are guarded separately, so an unreadable one is replaced without losing the other.
            var tokens = SetAsideIfUnreadable(TokenService.KeyFile(options.DataDir), () => new TokenService(options.DataDir, options.ProjectId, ctx.Clock), log);
            var accountsFile = Path.Combine(options.DataDir, "accounts.db");
            ctx.Auth = new AuthService(tokens, SetAsideIfUnreadable(accountsFile, () => new AccountStore(accountsFile), log), options.DataDir, log);
            ctx.Objects = SetAsideIfUnreadable(Path.Combine(options.DataDir, "storage.db"), () => new ObjectStore(options.DataDir), log);
            ctx.Uploads = SetAsideIfUnreadable(Path.Combine(options.DataDir, "uploads.db"), () => new UserSongUploads(options.DataDir), log);
            // Runs after the stores are opened, so that files created by opening them are already
            // in the folder.
            DataFolder.MakeOwnerOnly(options.DataDir, log);
            ctx.Limits = new RateLimits(options.Limits ?? new OnlineRateLimits());

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "Cadence.Online", ContentRootPath = AppContext.BaseDirectory });
            // Removes the host's default log outputs, leaving the server's own log as the one
            // destination for framework messages.
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new LineLoggerProvider(log));
            RateLimits.AddTo(builder.Services, options.Limits ?? new OnlineRateLimits(), log);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(IPAddress.Loopback, options.Port);
                k.AddServerHeader = false;
                // The host has one limit for all routes, so it takes the larger of the two body
                // sizes plus 1024 bytes; with the defaults that is 67,108,864 + 1024 = 67,109,888.
                // The long constant makes the sum a long, so it cannot overflow an int.
                k.Limits.MaxRequestBodySize = Math.Max(options.MaxWriteBytes, options.MaxUploadBytes) + 1024L;
            });
            var app = builder.Build();
            Map(app, ctx, options);
            await app.StartAsync();
            // The bound address is known only after StartAsync. With Port 0 the system picks the
            // port, so it must be read back here and not taken from the options.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First();
            var port = new Uri(address).Port;
            log($"[online] serving on http://127.0.0.1:{port} with data in {Path.GetFullPath(options.DataDir)}");
            return new OnlineServer(app, ctx, $"http://127.0.0.1:{port}");
        }
        catch
        {
            // No OnlineServer exists yet to own the context, so the stores opened so far are
            // released here before the exception goes on.
            ctx.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens one of the data folder's files; one that cannot be read is moved aside (kept, with a
    /// ".bad" suffix and the time) and replaced by an empty one, so the server still starts.
    /// </summary>
    static T SetAsideIfUnreadable<T>(string file, Func<T> open, Action<string> log)
    {
        // Only these three exception types count as unreadable content. Others, such as an
        // IOException, pass through and end the start with the file left in place.
        try { return open(); }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            var aside = $"{file}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}";
            log($"[online] {Path.GetFileName(file)} cannot be read ({ex.Message}); it is kept as {Path.GetFileName(aside)} and a new one is started");
            // The "-wal" and "-shm" files are SQLite's companions of a database and must move with
            // it, or the new database would meet the old one's write-ahead log. "accounts.db-wal"
            // becomes "accounts.db.bad-<time>-wal"; a missing companion is skipped.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(file + suffix)) File.Move(file + suffix, aside + suffix);
            // This second try is outside the catch, so if a fresh file cannot be opened either,
            // the start fails instead of looping.
            return open();
        }
    }

    /// <summary>
    /// Middleware runs in the order it is added here, so moving a Use call changes behaviour. Among
    /// the routes the more specific pattern wins, whatever their order.
    /// </summary>
    static void Map(WebApplication app, ServerContext ctx, OnlineServerOptions options)
    {
        // Added first so that it wraps the exception handler below and logs the 500 which that
        // handler sets.
        if (options.LogRequests) app.Use((http, next) => LogRequest(ctx, http, next));
        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                ctx.Log($"[online] {http.Request.Method} {http.Request.Path}: {ex.GetType().Name}: {ex.Message}");
                // Once the headers are sent the status can no longer change, so a late failure is
                // only logged. Before that, the half-built answer is cleared and the caller gets a
                // general message, while the exception's details stay in the log.
                if (!http.Response.HasStarted)
                {
                    http.Response.Clear();
                    await Http.SendJson(http, 500, new Dictionary<string, string> { ["error"] = "Internal server error" });
                }
            }
        });

        var mirrorDir = Path.GetFullPath(options.MirrorDir ?? DefaultAssetPath("mirror"));
        // PhysicalFileProvider throws for a folder that does not exist, so an absent mirror is
        // created to let the server start.
        if (!Directory.Exists(mirrorDir)) { ctx.Log($"[online] the mirror folder {mirrorDir} does not exist; it is created empty"); Directory.CreateDirectory(mirrorDir); }
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bin"] = "application/octet-stream";
        types.Mappings[".csv"] = "text/csv; charset=utf-8";
        // Files with an unmapped extension are served as plain bytes; without
        // ServeUnknownFileTypes they would be passed on and end as 404. A path with no file falls
        // through to the routes below.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(mirrorDir),
            RequestPath = "/mirror",
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        // Routing comes after the mirror's files, or the database's catch-all route would take them.
        app.UseRouting();
        // Must follow UseRouting: the named limits are attached to endpoints by
        // RequireRateLimiting, and the limiter can see them only once routing has chosen the
        // endpoint.
        app.UseRateLimiter();

        var db = new DatabaseEndpoint(ctx);
        var auth = new AuthEndpoints(ctx);
        var idp = new LocalIdpEndpoints(ctx);
        var storage = new StorageEndpoint(ctx);
        Content.ContentEndpoints.Map(app, ctx, mirrorDir);

        app.Map("/identitytoolkit.googleapis.com/v1/{method}", (HttpContext h, string method) => auth.IdentityToolkit(h, method)).RequireRateLimiting(RateLimits.SignUp);
        app.Map("/securetoken.googleapis.com/v1/token", (HttpContext h) => auth.SecureToken(h));
        app.MapGet("/robot/v1/metadata/x509/securetoken@system.gserviceaccount.com", (HttpContext h) =>
        {
            // Lets clients reuse the certificate for 3600 seconds, one hour. The answer maps the
            // key id to the PEM text, so a client can find the certificate by the id in a token's
            // header.
            h.Response.Headers.CacheControl = "public, max-age=3600";
            return Http.SendJson(h, 200, new Dictionary<string, string> { [TokenService.Kid] = ctx.Auth.Tokens.CertificatePem });
        });
        app.MapGet("/local-idp/v1/accounts", (HttpContext h) => idp.List(h));
        app.MapPost("/local-idp/v1/accounts", (HttpContext h) => idp.Create(h)).RequireRateLimiting(RateLimits.LocalAccounts);
        app.MapPost("/local-idp/v1/token", (HttpContext h) => idp.Token(h)).RequireRateLimiting(RateLimits.Credentials);
        app.MapGet("/local-idp/v1/me/friends", (HttpContext h) => idp.Friends(h));
        app.MapGet("/local-idp/v1/{id}/picture", (HttpContext h, string id) => LocalIdpPictures.Serve(ctx, h, id));
        app.Map("/v0/{**rest}", (HttpContext h) => storage.Handle(h));
        // Catches mirror paths that matched no file; without it the database's catch-all route
        // would answer them.
        app.Map("/mirror/{**rest}", (HttpContext h) => Http.SendJson(h, 404, new Dictionary<string, string> { ["error"] = "Not Found" }));
        app.Map("/{**path}", (HttpContext h) => db.Handle(h));
    }

    /// <summary>The request log line: written when the answer is done, so it has the status the caller got.</summary>
    static async Task LogRequest(ServerContext ctx, HttpContext http, RequestDelegate next)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Read before the rest of the pipeline runs, so the line shows the request as it arrived
        // even if later middleware changes it.
        string method = http.Request.Method, path = http.Request.Path.Value ?? "/";
        try { await next(http); }
        finally
        {
            // Stands in finally so that a request that throws is logged too. The time is read
            // before CallerOf runs, so checking the token does not count towards it.
            ctx.Log(FormattableString.Invariant($"[request] {method} {path} {http.Response.StatusCode} {clock.Elapsed.TotalMilliseconds:F1}ms uid={CallerOf(ctx, http) ?? "-"}"));
        }
    }

    /// <summary>The uid of a request's ID token (database: the "auth" parameter; storage: the header); null for none or one that does not verify.</summary>
    static string CallerOf(ServerContext ctx, HttpContext http)
    {
        // The query parameter wins; the header is read only when it is absent or empty. The prefix
        // is cut by its length with the space: 9 characters for "Firebase ", 7 for "Bearer ".
        string token = http.Request.Query["auth"].ToString();
        if (token.Length == 0)
        {
            var header = http.Request.Headers.Authorization.ToString();
            token = header.StartsWith("Firebase ", StringComparison.Ordinal) ? header[9..]
                : header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : "";
        }
        if (token.Length == 0) return null;
        return ctx.Auth.Resolve(token, out var auth) == AuthService.Outcome.Ok && auth != null && auth.TryGetValue("uid", out var uid)
            ? uid as string : null;
    }

    /// <summary>A custom token for a uid, signed as a trusted back end would sign it (tests and tools).</summary>
    public string CreateCustomToken(string uid, IDictionary<string, object> claims = null)
        => AuthEndpoints.MintCustomToken(_context.Auth.Tokens, _context.Options.ProjectId, uid, claims);

    public async Task StopAsync()
    {
        // Later calls return at once, even while the first is still stopping.
        if (_stopped) return;
        _stopped = true;
        try { await _app.StopAsync(); }
        finally
        {
            // The app goes before the context, because requests still being finished use the
            // stores. The finally block does this even when the stop itself throws.
            await _app.DisposeAsync();
            _context.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>Routes the web host's warnings and errors to the server's log lines.</summary>
internal sealed class LineLoggerProvider : ILoggerProvider
{
    readonly Action<string> _log;
    public LineLoggerProvider(Action<string> log) { _log = log; }
    public ILogger CreateLogger(string category) => new Logger(_log, category);
    public void Dispose() { }

    sealed class Logger : ILogger
    {
        readonly Action<string> _log; readonly string _category;
        public Logger(Action<string> log, string category) { _log = log; _category = category; }
        /// <summary>
        /// Scopes are not recorded; a using statement accepts the null.
        /// </summary>
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= LogLevel.Warning;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception ex, Func<TState, Exception, string> format)
        {
            // Tests the level again because a caller may log without asking IsEnabled first.
            // Information is dropped, while Warning and above become one call to the server's log.
            if (IsEnabled(level)) _log($"[{level}] {_category}: {format(state, ex)}");
        }
    }
}
