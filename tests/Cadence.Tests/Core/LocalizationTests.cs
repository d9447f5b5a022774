/*
 * Checks how LocalizationManager picks a table, looks up text and replaces its table from a
 * download. Most tests set the language and version in Configuration, then build a manager, which
 * loads its table as it wakes, and read the result through the static GetLocalizedValue. Download
 * tests also point RemoteConfig.RootPath at a mirror, either a folder given as a file URI or a
 * LoopbackServer, and run the DownloadCSVData coroutine to its end. They then compare the visible
 * text, the stored version and the saved file, which must change together or not at all.
 */
using System.Net;
using System.Net.Sockets;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class LocalizationTests : CoreFixture
{
    /// <summary>
    /// The doubled \\n is a literal backslash and n inside a cell, which lookup must turn into a
    /// line break, while the single \n ends a row. ONLY_EN has empty cells after English, and the
    /// QUOTED cells contain commas that must not split them.
    /// </summary>
    private const string Table =
        "Key,English,French,German\n" +
        "HELLO,Hello,Bonjour,Hallo\n" +
        "ONLY_EN,Only English,,\n" +
        "TWO_LINES,One\\nTwo,Un\\nDeux,Eins\\nZwei\n" +
        "QUOTED,\"Yes, really\",\"Oui, vraiment\",\"Ja, wirklich\"\n";

    /// <summary>
    /// Passing null leaves the manager without a built-in text, so it has to take the table from
    /// the assets folder.
    /// </summary>
    private LocalizationManager MakeManager(string builtIn = Table)
    {
        var go = new GameObject("Localization");
        // The built-in table must be in place before the manager wakes and loads it.
        return world.Build(() =>
        {
            var m = go.AddComponent<LocalizationManager>();
            m.localizedTextData = builtIn;
            return m;
        });
    }

    /// <summary>
    /// The last case works because the header row is stored like any other: under the key "Key",
    /// each language column holds its own name. A key that is not in the table reads as the key
    /// with underscores turned into spaces.
    /// </summary>
    [Theory]
    [InlineData("French", "HELLO", "Bonjour")]
    [InlineData("French", "QUOTED", "Oui, vraiment")]
    [InlineData("German", "ONLY_EN", "Only English")]        // untranslated cell falls back to English
    [InlineData("Klingon", "HELLO", "Hello")]                 // unknown language reads English
    [InlineData("French", "MISSING_KEY_HERE", "MISSING KEY HERE")]
    [InlineData("French", "TWO_LINES", "Un\nDeux")]
    [InlineData("French", "Key", "French")]
    public void Lookups_fall_back_sensibly(string language, string key, string expected)
    {
        Configuration.SetLanguageID(language);
        MakeManager();
        Assert.Equal(expected, LocalizationManager.GetLocalizedValue(key));
    }

    /// <summary>
    /// With no table loaded the key comes back unchanged, underscores included, unlike a missing
    /// key after a load.
    /// </summary>
    [Fact]
    public void Before_any_load_a_key_reads_as_itself()
    {
        Assert.Equal("SOME_KEY", LocalizationManager.GetLocalizedValue("SOME_KEY"));
    }

    [Fact]
    public void The_built_in_asset_has_the_supported_languages_and_every_key_in_english()
    {
        // Must be set before the manager is built, since that is when the table is read.
        AppPaths.AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
        Configuration.SetLanguageID("English");
        var m = MakeManager(builtIn: null);
        foreach (var lang in new[] { "English", "French", "German", "Japanese", "Korean", "Spanish", "Portuguese", "Russian", "Thai", "Vietnamese", "Indonesian", "ChineseSimplified", "ChineseTraditional" })
            Assert.Contains(lang, m.supportedList);
        // A missing key would read as its name with spaces, so any other text proves that the row
        // exists.
        foreach (var key in new[] { "DOWNLOAD_FAILED", "CANT_LOAD_SONG", "NEED_MORE_DIAMONDS", "ENDLESS_MODE", "NEW_HIGHSCORE", "PUSH_1", "PUSH_2", "PUSH_3", "PUSH_5", "REWARD_VIDEO_UNAVAILABLE" })
            Assert.NotEqual(key.Replace('_', ' '), LocalizationManager.GetLocalizedValue(key));
        // The text has to keep its {0} placeholder for a value to be formatted into it.
        Assert.Contains("{0}", LocalizationManager.GetLocalizedValue("NEED_MORE_DIAMONDS"));
    }

    [Fact]
    public void Switching_language_raises_the_event_once_and_labels_follow()
    {
        Configuration.SetLanguageID("English");
        var m = MakeManager();
        var label = world.Build(() => { var l = new GameObject("label").AddComponent<LocalizedText>(); l.key = "HELLO"; return l; });
        // Gives the label a frame to fetch its first text.
        Step();
        Assert.Equal("Hello", label.text);

        int raised = 0;
        LocalizationManager.LanguageChangeHandler h = () => raised++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even if the switch throws.
        LocalizationManager.OnLanguageChange += h;
        try { m.GetDictionary(null, "German"); }
        finally { LocalizationManager.OnLanguageChange -= h; }
        Assert.Equal(1, raised);
        // No step is made after the switch: the label has to update during the event itself.
        Assert.Equal("Hallo", label.text);
    }

    /// <summary>
    /// Sentence_case raises the first letter of each word and lowers the rest, so "mIXed caSE"
    /// becomes "Mixed Case", not "Mixed case". NONE leaves the text untouched.
    /// </summary>
    [Theory]
    [InlineData(TEXT_CASE.UPPER_CASE, "MIXED CASE")]
    [InlineData(TEXT_CASE.lower_case, "mixed case")]
    [InlineData(TEXT_CASE.Sentence_case, "Mixed Case")]
    [InlineData(TEXT_CASE.NONE, "mIXed caSE")]
    public void Labels_apply_their_text_case(TEXT_CASE textCase, string expected)
    {
        Configuration.SetLanguageID("English");
        MakeManager("Key,English\nMIX,mIXed caSE\n");
        var label = world.Build(() => { var l = new GameObject("label").AddComponent<LocalizedText>(); l.key = "MIX"; l.textCase = textCase; return l; });
        Step();
        Assert.Equal(expected, label.text);
    }

    /// <summary>
    /// A stored version of 2.0 selects the built-in table, even though a downloaded file lies at
    /// the expected path.
    /// </summary>
    [Fact]
    public void Stored_built_in_version_ignores_a_leftover_download()
    {
        Directory.CreateDirectory(AppPaths.DataFolder);
        File.WriteAllText(LocalizationManager.DownloadedTablePath, "Key,English\nHELLO,Downloaded\n");
        Configuration.SetLanguageVersion("2.0");
        Configuration.SetLanguageID("English");
        MakeManager();
        Assert.Equal("Hello", LocalizationManager.GetLocalizedValue("HELLO"));
    }

    [Fact]
    public void A_newer_stored_version_uses_the_download_and_falls_back_when_it_is_gone()
    {
        Directory.CreateDirectory(AppPaths.DataFolder);
        File.WriteAllText(LocalizationManager.DownloadedTablePath, "Key,English\nHELLO,Downloaded\n");
        Configuration.SetLanguageVersion("2.1");
        Configuration.SetLanguageID("English");
        var m = MakeManager();
        Assert.Equal("Downloaded", LocalizationManager.GetLocalizedValue("HELLO"));

        File.Delete(LocalizationManager.DownloadedTablePath);
        // Reloads with no new language given. The stored version is still 2.1, but with its file
        // gone the load must fall back to the built-in table.
        m.GetDictionary(null, null);
        Assert.Equal("Hello", LocalizationManager.GetLocalizedValue("HELLO"));
    }

    /// <summary>
    /// Versions compare part by part as numbers: 1.10 is above 1.9 because 10 &gt; 9, where a
    /// decimal or text comparison would say the opposite. Equal versions need no download, and a
    /// remote version that does not parse, such as "next", counts as not higher.
    /// </summary>
    [Theory]
    [InlineData("2.1", "2.0", true)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("2.0", "2.0", false)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("next", "2.0", false)]
    public void Download_is_needed_only_for_a_higher_remote_version(string remote, string stored, bool expected)
    {
        Make<RemoteConfig>().LanguageVersion = remote;
        Configuration.SetLanguageVersion(stored);
        Assert.Equal(expected, LocalizationManager.NeedsDownload());
    }

    /// <summary>
    /// The file name is appended directly to rootPath, so callers pass one that ends in a slash.
    /// The remote settings are in place before the manager is built.
    /// </summary>
    private LocalizationManager ManagerWithMirror(string rootPath, string remoteVersion)
    {
        var rc = Make<RemoteConfig>();
        rc.RootPath = rootPath;
        rc.LanguageVersion = remoteVersion;
        Configuration.SetLanguageID("English");
        return MakeManager();
    }

    /// <summary>
    /// Steps frames until the coroutine is done; a null routine is accepted as already finished.
    /// </summary>
    private void RunDownload(LocalizationManager m)
    {
        var routine = m.StartCoroutine(m.DownloadCSVData());
        Assert.True(StepUntil(() => routine == null || routine.IsDone), "download routine did not finish");
    }

    private string MirrorDir()
    {
        string dir = Path.Combine(tempDir, "mirror");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_valid_download_is_saved_applied_and_records_its_version()
    {
        string mirror = MirrorDir();
        File.WriteAllText(Path.Combine(mirror, "localization.csv"), "Key,English\nHELLO,Hello again\n");
        // The Uri turns the folder path into a file URI, so the download runs without a server.
        var m = ManagerWithMirror(new Uri(mirror + "/").AbsoluteUri, "2.5");
        RunDownload(m);
        Assert.Equal("Hello again", LocalizationManager.GetLocalizedValue("HELLO"));
        Assert.Equal("2.5", Configuration.GetLanguageVersion());
        // The saved file must match the mirror's text exactly, because later loads read the table
        // from it.
        Assert.Equal("Key,English\nHELLO,Hello again\n", File.ReadAllText(LocalizationManager.DownloadedTablePath));
    }

    /// <summary>
    /// Bodies that arrive without an error but are no usable table: an HTML page, nothing at all, a
    /// table without an English column and a header without rows.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Gateway timeout</body></html>")]
    [InlineData("")]
    [InlineData("Key,French\nHELLO,Bonjour\n")]
    [InlineData("Key,English\n")]
    public void A_broken_download_keeps_the_old_table_and_version(string body)
    {
        string mirror = MirrorDir();
        File.WriteAllText(Path.Combine(mirror, "localization.csv"), body);
        Directory.CreateDirectory(AppPaths.DataFolder);
        File.WriteAllText(LocalizationManager.DownloadedTablePath, "Key,English\nHELLO,Previous download\n");
        Configuration.SetLanguageVersion("2.1");
        var m = ManagerWithMirror(new Uri(mirror + "/").AbsoluteUri, "2.5");
        // Confirms that the earlier download is in use first; otherwise the same check after the
        // failed download would prove little.
        Assert.Equal("Previous download", LocalizationManager.GetLocalizedValue("HELLO"));

        RunDownload(m);
        Assert.Equal("Previous download", LocalizationManager.GetLocalizedValue("HELLO"));
        // The version staying at 2.1 keeps the 2.5 download due, as NeedsDownload compares the
        // two.
        Assert.Equal("2.1", Configuration.GetLanguageVersion());
        Assert.Equal("Key,English\nHELLO,Previous download\n", File.ReadAllText(LocalizationManager.DownloadedTablePath));
    }

    [Fact]
    public void An_http_error_changes_nothing()
    {
        // The body is a valid table on purpose, so only the 404 status can cause its rejection.
        using var server = new LoopbackServer(HttpStatusCode.NotFound, "Key,English\nHELLO,Error page\n");
        var m = ManagerWithMirror(server.BaseUrl, "2.5");
        RunDownload(m);
        // Without a request the checks below would pass for the wrong reason.
        Assert.True(server.Requests > 0);
        Assert.Equal("Hello", LocalizationManager.GetLocalizedValue("HELLO"));
        Assert.Equal("2.0", Configuration.GetLanguageVersion());
        Assert.False(File.Exists(LocalizationManager.DownloadedTablePath));
    }

    [Fact]
    public void A_download_over_http_works()
    {
        using var server = new LoopbackServer(HttpStatusCode.OK, "Key,English\nHELLO,From the mirror\n");
        var m = ManagerWithMirror(server.BaseUrl, "3.0");
        RunDownload(m);
        Assert.Equal("/localization.csv", server.LastPath);
        Assert.Equal("From the mirror", LocalizationManager.GetLocalizedValue("HELLO"));
        Assert.Equal("3.0", Configuration.GetLanguageVersion());
    }
}

/// <summary>A one-answer HTTP server on the loopback interface.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly HttpStatusCode status;
    private readonly byte[] body;
    public string BaseUrl { get; }
    /// <summary>
    /// Raised on a worker thread for each request, while the test reads it from its own thread.
    /// </summary>
    public int Requests;
    public string LastPath;

    public LoopbackServer(HttpStatusCode status, string body)
    {
        this.status = status;
        this.body = System.Text.Encoding.UTF8.GetBytes(body);
        // HttpListener needs an explicit port in its prefix. Binding a socket to port 0 makes the
        // system choose a free one, and the probe must be stopped before the listener can take
        // that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(BaseUrl);
        // Must come before Serve, whose loop ends at once if the listener is not listening.
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Gives every request the same status and body. Requests and LastPath are set before the
    /// response is closed, so a test that has seen its download finish can read both.
    /// </summary>
    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            Interlocked.Increment(ref Requests);
            LastPath = ctx.Request.Url?.AbsolutePath;
            // Set before the body is written, because the first write sends the headers.
            ctx.Response.StatusCode = (int)status;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
