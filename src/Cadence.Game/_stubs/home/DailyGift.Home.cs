namespace Cadence.Game;

// Stub until the daily gift lands: no gift day is open.
public partial class DailyGift
{
    [StandIn]
    public static int GetActiveDay() => -1;
}
