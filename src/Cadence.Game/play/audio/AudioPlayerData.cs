namespace Cadence.Game.Play.Audio;

/// <summary>
/// One loaded sound (id, length, loaded) or one channel's stream (stream id, time left; id 0
/// means the channel is idle).
/// </summary>
public struct AudioPlayerData
{
    public int id;
    public float time;
    public bool flag;
}
