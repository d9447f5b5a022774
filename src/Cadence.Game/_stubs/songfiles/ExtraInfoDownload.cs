namespace Cadence.Game.Stubs;

// Stub: a finished download of the content SDK; only the bytes are read here.
[StandIn]
public class ExtraInfoDownload
{
    public byte[] bytes;
}
