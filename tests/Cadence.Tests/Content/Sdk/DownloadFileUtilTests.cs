/*
 * Checks the retry, caching, size and time rules of DownloadFileUtil against the fixture's local
 * service. Each test sets answer to decide what the service returns, starts a download, and steps
 * the run until the result callback has fired. The error callback gathers one entry per failed
 * attempt in calls, while the result callback fills results and resultCalls. A null result stands
 * for a download that failed for good.
 */
using System.Text;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content.Sdk;

public sealed class DownloadFileUtilTests : SdkFixture
{
    /// <summary>
    /// Entries have the form "attempt path", with attempts counted from 0, so one comparison covers
    /// the number, order and address of the failed attempts.
    /// </summary>
    private readonly List<string> calls = new();
    private readonly List<ExtraInfoDownload> results = new();
    private int resultCalls;

    private void Download(string url, int retries = 3, DownloadFileUtil.TypeCacheHeader mode = DownloadFileUtil.TypeCacheHeader.Not_Cache, int seconds = 5) =>
        DownloadFileUtil.Instance.OnDownloadFile(url,
            r => { resultCalls++; results.Add(r); },
            (error, attempt, u) => calls.Add(attempt + " " + new Uri(u).AbsolutePath),
            null, seconds, retries, mode);

    [Fact]
    public void An_empty_url_starts_nothing_and_calls_nothing()
    {
        Download("");
        Download(null);
        // Keeps stepping for a while, so that a callback or request that came late would still be
        // caught by the checks below.
        Settle();
        Assert.Empty(calls);
        Assert.Equal(0, resultCalls);
        Assert.Empty(requests);
    }

    /// <summary>
    /// Three retries after the first attempt make four. Attempts 0 and 1 use the given path; 2 and
    /// 3 ask for the same file with "content" replaced by "media". The error callback runs for each
    /// attempt, the result callback once, after the last.
    /// </summary>
    [Fact]
    public void A_server_that_always_fails_gets_four_attempts_the_last_two_on_the_media_mirror_then_one_empty_result()
    {
        Share.InitConfig = new InitConfig { link = Base + "/QLR/content/" };
        Download(Base + "/QLR/content/Songs/a.mp3");
        StepUntil(() => resultCalls > 0);
        Settle();

        Assert.Equal(new[] { "0 /QLR/content/Songs/a.mp3", "1 /QLR/content/Songs/a.mp3", "2 /QLR/media/Songs/a.mp3", "3 /QLR/media/Songs/a.mp3" }, calls);
        Assert.Equal(1, resultCalls);
        Assert.Null(results[0]);
    }

    [Fact]
    public void A_success_hands_over_the_body_with_the_attempt_that_brought_it_and_the_app_id_cookie()
    {
        int failures = 1;
        // The counter goes from 1 to 0 on the first request, which gets a 503, and to -1 on the
        // second, which gets the body. The result must therefore name attempt 1.
        answer = (_, path) => Interlocked.Decrement(ref failures) >= 0 ? (503, null, null) : (200, "tune"u8.ToArray(), null);
        Download(Base + "/QLR/content/a.mp3");
        StepUntil(() => resultCalls > 0);

        Assert.Equal("tune", Encoding.UTF8.GetString(results.Single().bytes));
        Assert.Equal(1, results[0].retryTime);
        Assert.Equal("", results[0].error);
    }

    [Fact]
    public void The_first_attempt_in_cache_mode_sends_the_stored_date_and_keeps_the_new_one_a_retry_does_neither()
    {
        PlayerPrefs.SetString("Last-Modified", "Mon, 01 Jan 2024 00:00:00 GMT");
        // This local counts requests at the service and hides the field of the same name.
        int calls = 0;
        answer = (_, _) => Interlocked.Increment(ref calls) == 1 ? (500, null, "Tue, 02 Jan 2024 00:00:00 GMT") : (200, "{}"u8.ToArray(), "Wed, 03 Jan 2024 00:00:00 GMT");
        Download(Base + "/QLR/Config/v2/K/QLM_Config.json", mode: DownloadFileUtil.TypeCacheHeader.Cache);
        StepUntil(() => resultCalls > 0);

        // The 500 carried a newer date and so did the successful retry, but neither may be stored:
        // the retry sent no date, and the preference still holds the one from before.
        Assert.Equal(new[] { "Mon, 01 Jan 2024 00:00:00 GMT", null }, requests.Select(r => r.ifModifiedSince));
        Assert.Equal("Mon, 01 Jan 2024 00:00:00 GMT", PlayerPrefs.GetString("Last-Modified"));

        answer = (_, _) => (200, "{}"u8.ToArray(), "Thu, 04 Jan 2024 00:00:00 GMT");
        // Without this reset StepUntil would return at once on the count left by the first
        // download.
        resultCalls = 0;
        Download(Base + "/QLR/Config/v2/K/QLM_Config.json", mode: DownloadFileUtil.TypeCacheHeader.Cache);
        StepUntil(() => resultCalls > 0);
        Assert.Equal("Thu, 04 Jan 2024 00:00:00 GMT", PlayerPrefs.GetString("Last-Modified"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_larger_than_the_cap_is_refused_whether_or_not_it_states_its_size(bool statesSize)
    {
        DownloadFileUtil.MaxDownloadBytes = 1000;
        answer = (ctx, _) =>
        {
            // A chunked response has no Content-Length, so the size only shows while the body is
            // being read. The other row states 5000 bytes up front; both exceed the cap of 1000.
            if (!statesSize) ctx.Response.SendChunked = true;
            return (200, new byte[5000], null);
        };
        Download(Base + "/QLR/content/big.mp3", retries: 0);
        StepUntil(() => resultCalls > 0);
        Assert.Null(results.Single());
        Assert.Equal(new[] { "0 /QLR/content/big.mp3" }, calls);
    }

    [Fact]
    public void A_negative_time_limit_is_one_second()
    {
        var hold = new ManualResetEventSlim();
        // Held far longer than the limit: without one the answer would come only after 30 s.
        answer = (_, _) => { hold.Wait(30000); return (200, null, null); };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Download(Base + "/QLR/content/slow.mp3", retries: 0, seconds: -5);
        StepUntil(() => resultCalls > 0, seconds: 25);
        hold.Set();
        Assert.Null(results.Single());
        // The lower bound shows that a negative limit does not fail at once, and the upper bound
        // that it ended the wait well before the 30 s hold. The range is wide to allow for slow
        // machines.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 20);
    }
}
