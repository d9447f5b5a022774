namespace Cadence.Game;

// Stub for the notes branch: the music player replaces it. Only the loaded song's length.
public class SuperpoweredSDK : FastSingleton<SuperpoweredSDK>
{
    public float musicLength;
    public bool isReady;
}
