using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the remote configuration lands; only the setting the music player writes.
public class RemoteConfig : Behaviour
{
    public static RemoteConfig instance;
    public float FixLatency;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
