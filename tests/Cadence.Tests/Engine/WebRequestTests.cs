/*
 * Exercises WebRequest over http, file and asset URLs, using a local test server, silent sockets
 * and temporary files. The transfer runs beside the test thread, and its outcome becomes visible
 * when run.Step drains the main loop, so a typical test sends a request and calls StepUntilDone.
 * WaitFor polls without stepping, for tests that need to look at a request before that hand-over.
 * Abort and SendAndWait finish a request without a step. The polling loops give up after 20
 * seconds, so a stuck request fails its test.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;
using WebRequest = Cadence.Engine.Web.WebRequest;
using Xunit;

namespace Cadence.Tests.Engine;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so runner and
/// temporary folder are not shared between cases.
/// </summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessRunner run = new();
    private readonly TempFolder temp = new();
    /// <summary>
    /// Read at construction, before a test can point the static folder elsewhere.
    /// </summary>
    private readonly string savedAssets = AppFolders.AssetsFolder;

    public void Dispose()
    {
        // The folder is static and outlives this instance; left changed, it would send later tests
        // to a deleted temporary folder.
        AppFolders.AssetsFolder = savedAssets;
        temp.Dispose();
    }

    /// <summary>Steps frames (letting real time pass for the worker) until the request is done.</summary>
    private void StepUntilDone(WebRequest request, Func<bool> extra = null)
    {
        var clock = Stopwatch.StartNew();
        while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The step delivers a finished transfer, and the short sleep gives the worker real
            // time to get there.
            run.Step();
            Thread.Sleep(2);
        }
        Assert.True(request.isDone, "request did not end");
    }

    /// <summary>
    /// Nothing is stepped here, so a result waiting for the main loop stays undelivered. The
    /// condition is evaluated once more for the assertion, so it must remain true once it has held.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(2);
        Assert.True(condition(), "condition never held");
    }

    [Fact]
    public void Get_reports_progress_from_the_length_and_reads_headers()
    {
        byte[] payload = new byte[64 * 1024];
        new Random(7).NextBytes(payload);
        // Holds the server between the two halves of the body, so the client can be observed in
        // mid-transfer.
        using var secondHalf = new ManualResetEventSlim();
        string seenSince = null, seenCookie = null;
        using var server = new TestHttpServer(ctx =>
        {
            seenSince = ctx.Request.Headers["If-Modified-Since"];
            seenCookie = ctx.Request.Headers["Cookie"];
            ctx.Response.AddHeader("Last-Modified", "Wed, 21 Oct 2015 07:28:00 GMT");
            // The announced length is what lets the client express the received bytes as a
            // fraction.
            ctx.Response.ContentLength64 = payload.Length;
            ctx.Response.OutputStream.Write(payload, 0, payload.Length / 2);
            // Pushes the first 32 KB out; left in a buffer, they might not reach the client while
            // the handler waits.
            ctx.Response.OutputStream.Flush();
            secondHalf.Wait(TimeSpan.FromSeconds(20));
            ctx.Response.OutputStream.Write(payload, payload.Length / 2, payload.Length - payload.Length / 2);
        });

        var request = WebRequest.Get(server.BaseUrl + "song.mp3");
        request.SetRequestHeader("If-Modified-Since", "Tue, 20 Oct 2015 07:28:00 GMT");
        request.SetRequestHeader("Cookie", "bundleID=app.test");
        request.Send();

        // No frame is stepped here, so download progress has to move while the transfer runs, not
        // only at the hand-over.
        WaitFor(() => request.downloadProgress > 0f);
        // Half the body at most has been sent, and it may arrive in pieces, so the exact fraction
        // is left open.
        Assert.InRange(request.downloadProgress, 0.01f, 0.99f);
        Assert.False(request.isDone);
        secondHalf.Set();

        var seen = new List<float>();
        var clock = Stopwatch.StartNew();
        // Progress is sampled before each step, which records the values a frame would see on the
        // way to the end.
        while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(20)) { seen.Add(request.progress); run.Step(); Thread.Sleep(2); }

        Assert.True(request.isDone);
        Assert.Null(request.error);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(1f, request.downloadProgress);
        // Comparing the samples with their sorted copy proves that progress never went backwards.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(payload, request.bytes);
        Assert.Equal("Wed, 21 Oct 2015 07:28:00 GMT", request.GetResponseHeader("Last-Modified"));
        // Header names are matched without regard to case.
        Assert.Equal("Wed, 21 Oct 2015 07:28:00 GMT", request.GetResponseHeader("last-modified"));
        Assert.Equal("Tue, 20 Oct 2015 07:28:00 GMT", seenSince);
        Assert.Equal("bundleID=app.test", seenCookie);
    }

    [Fact]
    public void Completion_arrives_only_when_the_main_loop_drains()
    {
        string file = temp.File("a.txt");
        File.WriteAllText(file, "hello");
        int calls = 0;
        var request = WebRequest.Get("file://" + file);
        request.completed += r => calls++;
        request.Send();

        // A pending entry shows that the worker has queued its result, while no step has drained
        // the queue yet. The request must still look unfinished at this point.
        WaitFor(() => MainThread.Pending > 0);
        Assert.False(request.isDone);
        Assert.Null(request.bytes);
        Assert.Equal(0, calls);

        // One step is enough to deliver the result and raise completed.
        run.Step();
        Assert.True(request.isDone);
        Assert.Equal("hello", request.text);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_http_error_status_gives_the_status_line_as_error()
    {
        using var server = new TestHttpServer(ctx =>
        {
            ctx.Response.StatusCode = 404;
            ctx.Response.OutputStream.Write(Encoding.UTF8.GetBytes("missing"));
        });
        var request = WebRequest.Get(server.BaseUrl + "nothing").Send();
        StepUntilDone(request);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal(404, request.responseCode);
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        // The body of an error answer stays readable beside the error.
        Assert.Equal("missing", request.text);
    }

    [Fact]
    public void A_server_that_never_answers_runs_into_the_time_limit()
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint below.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections at the socket level and never replies
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var request = WebRequest.Get("http://127.0.0.1:" + port + "/config.json");
            // Far below the 20 seconds StepUntilDone allows, so the request's own limit is what
            // ends the wait.
            request.timeout = 0.5f;
            request.Send();
            StepUntilDone(request);
            Assert.Equal(WebRequest.TimeoutError, request.error);
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            // No status line ever arrived, so the code stays 0.
            Assert.Equal(0, request.responseCode);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // With no listener on the port the connection fails outright, without waiting for a time
        // limit.
        var request = WebRequest.Get("http://127.0.0.1:" + TestHttpServer.FreePort() + "/x").Send();
        StepUntilDone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_the_late_answer_is_dropped()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            int calls = 0;
            var request = WebRequest.Get("http://127.0.0.1:" + port + "/x");
            request.completed += _ => calls++;
            request.Send();
            // A few frames pass first, so the abort meets a request that has been sent.
            run.Step(3);
            request.Abort();
            // Checked before another step: Abort itself completes the request.
            Assert.True(request.isDone);
            Assert.Equal(WebRequest.AbortedError, request.error);
            run.Step(5);
            // Steps on both sides of a pause give a late ending from the worker time to be queued
            // and drained. It must neither replace the error nor raise completed a second time.
            Thread.Sleep(50);
            run.Step(5);
            Assert.Equal(WebRequest.AbortedError, request.error);
            Assert.Equal(1, calls);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void Post_sends_form_fields_url_encoded()
    {
        string body = null, type = null, method = null;
        using var server = new TestHttpServer(ctx =>
        {
            method = ctx.Request.HttpMethod;
            type = ctx.Request.ContentType;
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            body = reader.ReadToEnd();
            ctx.Response.OutputStream.Write(Encoding.UTF8.GetBytes("ok"));
        });
        var form = new WebForm();
        form.AddField("data", "{\"event\":\"a b\",\"x\":\"&=?\"}");
        form.AddField("n", 12);

        var request = WebRequest.Post(server.BaseUrl + "events", form).Send();
        StepUntilDone(request);

        Assert.Null(request.error);
        Assert.Equal("ok", request.text);
        Assert.Equal("POST", method);
        Assert.Equal("application/x-www-form-urlencoded", type);
        // A space becomes "+", while "&", "=" and "?" become %26, %3D and %3F, so the value cannot
        // split into further fields. Fields keep the order in which they were added, and the
        // number is written as plain digits.
        Assert.Equal("data=%7B%22event%22%3A%22a+b%22%2C%22x%22%3A%22%26%3D%3F%22%7D&n=12", body);
        var decoded = System.Web.HttpUtility.ParseQueryString(body);
        Assert.Equal("{\"event\":\"a b\",\"x\":\"&=?\"}", decoded["data"]);
    }

    [Theory]
    [InlineData("plain.txt")]
    [InlineData("with space #1 %20.txt")]
    public void File_urls_read_the_file(string name)
    {
        string file = temp.File(name);
        File.WriteAllText(file, "content of " + name);
        var request = WebRequest.Get("file://" + file).Send();
        StepUntilDone(request);
        Assert.Null(request.error);
        Assert.Equal("content of " + name, request.text);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void A_missing_file_is_an_error()
    {
        var request = WebRequest.Get("file://" + temp.File("absent.mp3")).Send();
        StepUntilDone(request);
        Assert.NotNull(request.error);
        Assert.NotEqual(WebRequestResult.Success, request.result);
    }

    [Fact]
    public void Asset_urls_read_inside_the_asset_folder_only()
    {
        AppFolders.AssetsFolder = temp.File("assets");
        Directory.CreateDirectory(temp.File("assets/config"));
        File.WriteAllText(temp.File("assets/config/QLM_Config.json"), "{\"link\":\"x\"}");
        // This file exists just outside the asset folder, so a refused read cannot be explained by
        // a missing file.
        File.WriteAllText(temp.File("secret.txt"), "secret");

        var ok = WebRequest.Get("asset://config/QLM_Config.json").Send();
        // From temp/assets the path climbs to temp/secret.txt, which must give an error and no
        // bytes.
        var escape = WebRequest.Get("asset://../secret.txt").Send();
        var missing = WebRequest.Get("asset://config/none.json").Send();
        // The three requests are in flight together, so stepping for one may complete the others
        // too.
        StepUntilDone(ok);
        StepUntilDone(escape);
        StepUntilDone(missing);

        Assert.Null(ok.error);
        Assert.Equal("{\"link\":\"x\"}", ok.text);
        Assert.NotNull(escape.error);
        Assert.Null(escape.bytes);
        Assert.NotNull(missing.error);
    }

    /// <summary>
    /// Yields a request from a coroutine and publishes the outcome in result, which stays null
    /// until the routine has resumed.
    /// </summary>
    private sealed class Fetcher : Behaviour
    {
        public string url;
        public string result;

        protected override void Start() => StartCoroutine(Fetch());

        private IEnumerator Fetch()
        {
            var request = WebRequest.Get(url);
            yield return request.Send();
            // Reached only after the yielded request ends; a failure would show up as its error
            // text in the test's comparison.
            result = request.error ?? request.text;
        }
    }

    [Fact]
    public void A_routine_waits_for_the_request_it_yields()
    {
        string file = temp.File("r.txt");
        File.WriteAllText(file, "from routine");
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        // The url is set after the component is added, so Start must not run before a later step.
        fetcher.url = "file://" + file;

        var clock = Stopwatch.StartNew();
        while (fetcher.result == null && clock.Elapsed < TimeSpan.FromSeconds(20)) { run.Step(); Thread.Sleep(2); }

        Assert.Equal("from routine", fetcher.result);
    }

    [Fact]
    public void SendAndWait_ends_on_the_calling_thread()
    {
        using var server = new TestHttpServer(ctx => ctx.Response.OutputStream.Write(Encoding.UTF8.GetBytes("now")));
        // The test never steps the runner, so the call has to complete the request by itself.
        var request = WebRequest.Get(server.BaseUrl).SendAndWait();
        Assert.True(request.isDone);
        Assert.Equal("now", request.text);
    }

    [Fact]
    public void Headers_with_line_breaks_are_not_sent()
    {
        string injected = null;
        using var server = new TestHttpServer(ctx =>
        {
            // An absent header is recorded as an empty string, which tells it apart from null, the
            // value left if the handler never ran.
            injected = ctx.Request.Headers["X-Evil"] ?? "";
        });
        var request = WebRequest.Get(server.BaseUrl);
        // Written out raw, the line break would end X-Note and turn the rest into a header of its
        // own.
        request.SetRequestHeader("X-Note", "a\r\nX-Evil: 1");
        request.Send();
        StepUntilDone(request);
        // The request as a whole still succeeds; only the header is kept from the server.
        Assert.Null(request.error);
        Assert.Equal("", injected);
    }

    [Theory]
    [InlineData(true)]   // the length is announced
    [InlineData(false)]  // the answer just streams on
    public void An_answer_past_the_size_limit_fails_without_filling_memory(bool announced)
    {
        byte[] chunk = new byte[64 * 1024];
        using var server = new TestHttpServer(ctx =>
        {
            // 10 MB is exactly the 160 chunks of 64 KB written below. In the other case no length
            // is sent, so the client has to count what it receives.
            if (announced) ctx.Response.ContentLength64 = 10L * 1024 * 1024;
            else ctx.Response.SendChunked = true;
            try { for (int i = 0; i < 160; i++) ctx.Response.OutputStream.Write(chunk, 0, chunk.Length); }
            catch (Exception) { /* the client gave up, as it should */ }
            // Closing can throw as well once the client has gone or fewer bytes were written than
            // announced.
            try { ctx.Response.Close(); } catch (Exception) { }
        });
        var request = WebRequest.Get(server.BaseUrl);
        // 1 MB is 16 of the 160 chunks, so the limit is passed early in the answer.
        request.maxBytes = 1024 * 1024;
        request.Send();
        StepUntilDone(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(WebRequest.TooLargeError, request.error);
        // Either no bytes or a part within the limit is accepted, as the announced length can end
        // the request before any body is read.
        Assert.True(request.bytes == null || request.bytes.Length <= 1024 * 1024);
    }
}
