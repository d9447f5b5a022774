/*
 * Passes song and file events on to the provider and keeps the records that could not be posted. A
 * forwarder calls the provider only when an access key is set; the provider then decides whether
 * events are sent at all. Records come back through addRetryRequestEvent into the static
 * requestRepo, which checkRequestEvents, started by the component's Start, empties by posting. The
 * queue can be closed or replaced while a post is running, so the loop checks that it still holds
 * the current one before removing a record.
 */
using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;

namespace Cadence.Game.Content.Sdk;

// The song-event forwarders, the event queue and its flush loop.
public partial class QLMSDK
{
    /// <summary>Seconds between two passes of the flush loop.</summary>
    public const double FlushPause = 30;
    /// <summary>Time limit of one post of a queued record, in seconds.</summary>
    public const int PostSeconds = 10;

    /// <summary>
    /// Traces the event even without an access key; the result only tells whether the provider may
    /// be called.
    /// </summary>
    private bool Forward(string name)
    {
        Utilities.OnTrace("Trigger " + name);
        return isValidSDK();
    }

    public void SendEventSongRequest(string songID)
    {
        if (Forward(nameof(SendEventSongRequest))) interstitialProviders.SendEventSongRequest(songID);
    }

    public void SendEventSongStart(string songID, int level, string unlock)
    {
        if (Forward(nameof(SendEventSongStart))) interstitialProviders.SendEventSongStart(songID, level, unlock);
    }

    public void SendEventSongEnd(string songID, int level, string unlock)
    {
        if (Forward(nameof(SendEventSongEnd))) interstitialProviders.SendEventSongEnd(songID, level, unlock);
    }

    /// <summary>
    /// Does not use Forward, because the play type has to change even when no access key is set.
    /// </summary>
    public void SendEventSongResult(string songID, int level, string unlock, int playtime)
    {
        Utilities.OnTrace("Trigger " + nameof(SendEventSongResult));
        // Set before the provider is called, so the result record carries "replay" too, as do
        // later ones until a file fetch sets "not_replay" again.
        Share.PlayType = "replay";
        if (isValidSDK()) interstitialProviders.SendEventSongResult(songID, level, unlock, playtime);
    }

    public void SendEventSongFail(string songID, int level, string unlock)
    {
        if (Forward(nameof(SendEventSongFail))) interstitialProviders.SendEventSongFail(songID, level, unlock);
    }

    /// <summary>
    /// Leaves no trace line, unlike the other forwarders.
    /// </summary>
    public void SendEventConfigFail(string reason)
    {
        if (isValidSDK()) interstitialProviders.SendEventConfigFail(reason);
    }

    public void SendEventGetMp3Start(string songID)
    {
        if (Forward(nameof(SendEventGetMp3Start))) interstitialProviders.SendEventGetMp3Start(songID);
    }

    public void SendEventGetMidiStart(string songID)
    {
        if (Forward(nameof(SendEventGetMidiStart))) interstitialProviders.SendEventGetMidiStart(songID);
    }

    public void SendEventStartDownloadMp3Link(string songID, string url)
    {
        if (Forward(nameof(SendEventStartDownloadMp3Link))) interstitialProviders.SendEventStartDownloadMp3Link(songID, url);
    }

    public void SendEventStartDownloadMidiLink(string songID, string url)
    {
        if (Forward(nameof(SendEventStartDownloadMidiLink))) interstitialProviders.SendEventStartDownloadMidiLink(songID, url);
    }

    public void SendEventDownloadContentMp3Start(string songID)
    {
        if (Forward(nameof(SendEventDownloadContentMp3Start))) interstitialProviders.SendEventDownloadContentMp3Start(songID);
    }

    public void SendEventDownloadContentMidiStart(string songID)
    {
        if (Forward(nameof(SendEventDownloadContentMidiStart))) interstitialProviders.SendEventDownloadContentMidiStart(songID);
    }

    public void SendEventGetMp3Success(string songID, int responseTime, int retryTime)
    {
        if (Forward(nameof(SendEventGetMp3Success))) interstitialProviders.SendEventGetMp3Success(songID, responseTime, retryTime);
    }

    public void SendEventGetMidiSuccess(string songID, int responseTime, int retryTime)
    {
        if (Forward(nameof(SendEventGetMidiSuccess))) interstitialProviders.SendEventGetMidiSuccess(songID, responseTime, retryTime);
    }

    public void SendEventDownloadContentMp3Finish(string songID, int responseTime, int retryTime)
    {
        if (Forward(nameof(SendEventDownloadContentMp3Finish))) interstitialProviders.SendEventDownloadContentMp3Finish(songID, responseTime, retryTime);
    }

    public void SendEventDownloadContentMidiFinish(string songID, int responseTime, int retryTime)
    {
        if (Forward(nameof(SendEventDownloadContentMidiFinish))) interstitialProviders.SendEventDownloadContentMidiFinish(songID, responseTime, retryTime);
    }

    public void SendEventGetMp3Fail(string songID, string reason)
    {
        if (Forward(nameof(SendEventGetMp3Fail))) interstitialProviders.SendEventGetMp3Fail(songID, reason);
    }

    public void SendEventGetMidiFail(string songID, string reason)
    {
        if (Forward(nameof(SendEventGetMidiFail))) interstitialProviders.SendEventGetMidiFail(songID, reason);
    }

    // --- the queue ------------------------------------------------------------------------------

    /// <summary>Queues one record for the flush loop; a full queue drops its oldest record first.</summary>
    public static void addRetryRequestEvent(string json)
    {
        if (string.IsNullOrEmpty(json)) return;
        // Runs for the first record queued while the stored flag is 0; later calls skip it as long
        // as the flag stands.
        if (PlayerPrefs.GetInt(EventData.STATUS_CACHE_EVENT, 0) == 0)
        {
            Share.TimeBeginCacheEvent = DateTime.MinValue;
            PlayerPrefs.SetInt(EventData.STATUS_CACHE_EVENT, 1);
        }
        // A record may arrive before Start has opened the queue, so it is opened on demand. The
        // loop below then makes room: at the limit of 5000 one record goes, leaving 4999, and the
        // new one brings it back to 5000.
        if (requestRepo == null) OpenQueue();
        while (requestRepo.Count >= queueLimit) requestRepo.Dequeue();
        requestRepo.Enqueue(new RequestEntity { Json = json });
    }

    /// <summary>
    /// Posts the queued records, one after another, every <see cref="FlushPause"/> seconds while
    /// the device is online. A posted record is removed by identity, so a failed post earlier in
    /// the pass never makes a later success remove the wrong record. Records never expire by age:
    /// the queue's capacity alone bounds it, and nothing queued is dropped while there is room.
    /// </summary>
    private IEnumerator checkRequestEvents()
    {
        // Has no end of its own; it runs for as long as the routine does.
        while (true)
        {
            while (!NetworkReachability.IsInternetReachable) yield return WaitWall(routineCheck);
            // Read again on each pass, so an address from a configuration loaded later is picked
            // up. While it is empty the records just wait.
            string url = Share.GetUrlApi();
            // Keeps the queue this pass began with, since CloseQueue may set the static field to
            // null during a yield.
            var queue = requestRepo;
            if (queue != null && queue.Count > 0 && !string.IsNullOrEmpty(url))
            {
                // Iterates over a snapshot, because records are removed here and may be added
                // elsewhere while a post is awaited. Those added meanwhile wait for the next pass.
                foreach (var record in queue.TEntities.ToList())
                {
                    var transfer = DownloadFileUtil.Instance;
                    // Ends this pass only; the unposted records stay queued and are tried again
                    // after the pause.
                    if (transfer == null) break;
                    bool posted = false;
                    // Waits for each post before starting the next. A null answer leaves posted
                    // false, so the record stays for a later pass.
                    yield return transfer.StartCoroutine(transfer.OnReportToServerRoutine(url, record.Json, r => posted = r != null, PostSeconds));
                    if (posted && ReferenceEquals(requestRepo, queue)) queue.Remove(record);
                }
            }
            // Counted from the end of the pass: posts that take 20 s put the next pass 50 s after
            // the start of this one.
            yield return WaitWall(FlushPause);
        }
    }
}
