using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the developer panel lands with its own counter: the 22nd hidden press (the
// first in admin mode) opens "DevInfo".
public partial class Credit
{
    [StandIn]
    private static int standInHiddenPresses;

    [StandIn]
    private static bool StandInCheckVersionClick()
    {
        standInHiddenPresses++;
        if (!Configuration.isAdmin() && standInHiddenPresses < 22) return false;
        standInHiddenPresses = 0;
        if (DevInfo.instance.IsAlive()) return true;
        var panel = Util.ShowPopUp("DevInfo");
        var info = panel != null ? panel.GetComponent<DevInfo>() : null;
        if (info != null) DevInfo.instance = info;
        return panel != null;
    }
}
