/*
 * Tests the stored queue of event records behind QLMSDK and the loop that posts it. Most tests
 * open the queue, add records and close it, and then Stored opens the same numbered database
 * through a repository of its own, so the assertions see what reached the disk. One test fills the
 * database from a child process and kills it instead of closing the queue. The last two fill and
 * close the queue first, then touch QLMSDK.Instance to start the flush loop, driven by stepped
 * frames and the fixture's manual wall clock.
 */
using System.Diagnostics;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content.Sdk;

public sealed class RequestQueueTests : SdkFixture
{
    private static string Record(int n) => "{\"event_name\":\"song_start\",\"n\":" + n + "}";

    /// <summary>
    /// Call it once the queue is closed or its process is gone. ToList copies the texts out before
    /// the using disposes the database they are read from.
    /// </summary>
    private static List<string> Stored()
    {
        using var db = BoxDbHelper.BuildDatabase(QLMSDK.EventDatabaseNumber);
        var repo = new RequestRepository(db);
        repo.Initialize();
        return repo.TEntities.Select(e => e.Json).ToList();
    }

    [Fact]
    public void Queued_records_come_back_in_the_order_they_were_queued_in_the_next_run()
    {
        QLMSDK.OpenQueue();
        for (int i = 1; i <= 3; i++) QLMSDK.addRetryRequestEvent(Record(i));
        // Takes out record 1, the oldest, so record 4 queues behind 2 and 3.
        QLMSDK.requestRepo.Dequeue();
        QLMSDK.addRetryRequestEvent(Record(4));
        QLMSDK.CloseQueue();

        Assert.Equal(new[] { Record(2), Record(3), Record(4) }, Stored());
        // The fixture starts with an empty preference store, so this 1 was written during the
        // test.
        Assert.Equal(1, PlayerPrefs.GetInt(EventData.STATUS_CACHE_EVENT));
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_record_for_a_new_one()
    {
        QLMSDK.queueLimit = 3;
        QLMSDK.OpenQueue();
        // With a limit of 3, adding record 4 pushes out 1 and adding 5 pushes out 2, which leaves
        // 3, 4 and 5.
        for (int i = 1; i <= 5; i++) QLMSDK.addRetryRequestEvent(Record(i));
        Assert.Equal(3, QLMSDK.requestRepo.Count);
        QLMSDK.CloseQueue();
        Assert.Equal(new[] { Record(3), Record(4), Record(5) }, Stored());
    }

    [Fact]
    public void A_damaged_database_file_gives_a_working_queue()
    {
        // Written before OpenQueue, so that opening is what meets the damaged file.
        File.WriteAllText(BoxDbHelper.PathOf(QLMSDK.EventDatabaseNumber), "not a database at all, just some text that is long enough");
        QLMSDK.OpenQueue();
        QLMSDK.addRetryRequestEvent(Record(1));
        QLMSDK.CloseQueue();
        Assert.Equal(new[] { Record(1) }, Stored());
    }

    /// <summary>
    /// Needs a second process, because a test cannot kill its own and then look at the disk.
    /// </summary>
    [Fact]
    public void Every_record_stored_before_a_kill_9_is_there_after_it()
    {
        const int count = 40;
        string probe = Path.Combine(AppContext.BaseDirectory, "Cadence.QueueProbe.dll");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child gets this test's data folder, so it fills the database that Stored reads
        // afterwards.
        foreach (var a in new[] { "exec", probe, data.Folder, count.ToString() }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Standard error is redirected, so it has to be drained: a full pipe would block the
        // child.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        string line;
        var watch = Stopwatch.StartNew();
        // A null line means the child ended its output early; the assertion below then fails.
        do line = child.StandardOutput.ReadLine();
        while (line != null && line != "queued " + count && watch.Elapsed < TimeSpan.FromSeconds(60));
        try
        {
            Assert.Equal("queued " + count, line);
        }
        finally
        {
            // SIGKILL: no handler, no dispose, no flush of anything the process still held.
            child.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, and Stored must not open the file while
            // the child may still hold it.
            child.WaitForExit(10000);
        }

        Assert.Equal(Enumerable.Range(1, count).Select(i => "{\"event_name\":\"song_start\",\"n\":" + i + "}"), Stored());
    }

    [Fact]
    public void The_flush_loop_posts_the_stored_records_in_order_and_removes_exactly_those_it_posted()
    {
        QLMSDK.OpenQueue();
        for (int i = 1; i <= 3; i++) QLMSDK.addRetryRequestEvent(Record(i));
        QLMSDK.CloseQueue();
        // The service turns the first record away once, and takes the others.
        int refusals = 1;
        // The first post lowers refusals from 1 to 0 and gets a 500; later ones go below zero and
        // get a 200.
        answer = (_, path) => path != "/initEvent" ? null : Interlocked.Decrement(ref refusals) >= 0 ? (500, null, null) : (200, "{}"u8.ToArray(), null);

        var sdk = QLMSDK.Instance;
        StepUntil(() => requests.Count >= 3);
        // The server notes a request before answering it, so the loop needs more frames to handle
        // the third answer. An early retry would also show up here.
        Settle();
        // In a form body a plus stands for a space. It is replaced before unescaping, so that an
        // escaped plus stays a plus.
        var posted = requests.Select(r => Uri.UnescapeDataString(r.body.Replace('+', ' '))).ToList();
        Assert.Equal(new[] { "data=" + Record(1), "data=" + Record(2), "data=" + Record(3) }, posted);
        // The refused record stays queued without holding back the two behind it.
        Assert.Equal(new[] { Record(1) }, QLMSDK.requestRepo.TEntities.Select(e => e.Json));

        // The next pass, 30 s later, posts the one left.
        wall.Advance(QLMSDK.FlushPause + 0.1);
        StepUntil(() => QLMSDK.requestRepo.Count == 0);
        // Three posts in the first pass and one in the second.
        Assert.Equal(4, requests.Count);
        QLMSDK.CloseQueue();
        Assert.Empty(Stored());
    }

    [Fact]
    public void Offline_the_flush_loop_posts_nothing_and_keeps_every_record()
    {
        QLMSDK.OpenQueue();
        QLMSDK.addRetryRequestEvent(Record(1));
        QLMSDK.CloseQueue();
        // Set before Instance is touched, so the loop's first pass already finds the network gone.
        NetworkReachability.Probe = () => false;
        answer = (_, _) => (200, "{}"u8.ToArray(), null);

        _ = QLMSDK.Instance;
        Settle();
        wall.Advance(QLMSDK.FlushPause * 3);
        Settle();
        Assert.Empty(requests);
        Assert.Equal(1, QLMSDK.requestRepo.Count);
    }
}
