using Cadence.Engine;

namespace Cadence.Game;

// Stub until the rate prompt lands.
public partial class RateUs
{
    [StandIn]
    public static int checkCalls;

    [StandIn]
    public static void CheckAndOpenRate()
    {
        checkCalls++;
        Log.Info("[stub] RateUs.CheckAndOpenRate");
    }
}
