using Cadence.Engine;

namespace Cadence.Game;

// Stub until the rate prompt lands.
public partial class RateUs
{
    public static int checkCalls;

    public static void CheckAndOpenRate()
    {
        checkCalls++;
        Log.Info("[stub] RateUs.CheckAndOpenRate");
    }
}
