using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the settings store lands; only the switches the audio players read.
public class Configuration : Behaviour
{
    public static Configuration instance;
    public bool musicIsOn = true;
    public bool soundIsOn = true;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
