using Cadence.Engine;

namespace Cadence.Game;

// Stub until the menu music lands.
public class GroundMusic : Behaviour
{
    public static int stopCalls;

    public static void StopMusic(bool replayGround)
    {
        stopCalls++;
        Log.Info("[stub] GroundMusic.StopMusic " + replayGround);
    }
}
