/*
 * Sets the contract between the content SDK's facade and a content provider. The abstract members
 * have to be implemented: a configuration load run as a routine, a readiness flag and two link
 * lookups that answer through a callback. The event senders are virtual with empty bodies, so a
 * provider overrides the ones it reports and the others do nothing.
 */
using System.Collections;

namespace Cadence.Game.Content.Sdk;

/// <summary>What the content SDK's facade needs of a content provider: its configuration load, the file links and the event senders.</summary>
public abstract class IProvider
{
    /// <summary>
    /// As an iterator, it does nothing until the routine is advanced. The callback gets a
    /// configuration with an empty reason, or null with a reason text.
    /// </summary>
    public abstract IEnumerator Initialize(Action<InitConfig, string> onInitComplete, string key, string urlGetConfig);
    public abstract bool IsInitReady();
    /// <summary>
    /// The flag tells how to read the string: with true it is the file's link, with false a reason
    /// text.
    /// </summary>
    public abstract void GetFileMp3(Action<bool, string> answer, string songID, int retryTime);
    public abstract void GetFileMidi(Action<bool, string> answer, string songID, int retryTime);
    public virtual void SendEventConfigStart(string advertisingId) { }
    public virtual void SendEventConfigFail(string reason) { }
    public virtual void SendEventConfigSuccess(int responseTime, int retryTime) { }
    public virtual void SendEventSongRequest(string songID) { }
    public virtual void SendEventSongStart(string songID, int level, string unlock) { }
    public virtual void SendEventSongEnd(string songID, int level, string unlock) { }
    public virtual void SendEventSongResult(string songID, int level, string unlock, int playtime) { }
    public virtual void SendEventSongFail(string songID, int level, string unlock) { }
    public virtual void SendEventGetMp3Start(string songID) { }
    public virtual void SendEventStartDownloadMp3Link(string songID, string url) { }
    public virtual void SendEventDownloadContentMp3Start(string songID) { }
    public virtual void SendEventGetMp3Fail(string songID, string reason) { }
    public virtual void SendEventGetMp3Success(string songID, int responseTime, int retryTime) { }
    public virtual void SendEventDownloadContentMp3Finish(string songID, int responseTime, int retryTime) { }
    public virtual void SendEventGetMidiStart(string songID) { }
    public virtual void SendEventStartDownloadMidiLink(string songID, string url) { }
    public virtual void SendEventDownloadContentMidiStart(string songID) { }
    public virtual void SendEventGetMidiFail(string songID, string reason) { }
    public virtual void SendEventGetMidiSuccess(string songID, int responseTime, int retryTime) { }
    public virtual void SendEventDownloadContentMidiFinish(string songID, int responseTime, int retryTime) { }
    public virtual void SendEventFirstOpen(string advertisingId) { }
}
