namespace Cadence.Game.Services;

/// <summary>
/// The content SDK's song events, as the analytics hub forwards them while the SDK is enabled.
/// The content SDK sets itself here when it starts; with none set nothing is forwarded.
/// </summary>
public interface ISongEventForwarder
{
    void SendEventSongStart(string songId, int level, string unlock);
    void SendEventSongEnd(string songId, int level, string unlock);
    void SendEventSongFail(string songId, int level, string unlock);
    void SendEventSongResult(string songId, int level, string unlock, int playtime);
}
