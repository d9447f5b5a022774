namespace Cadence.Game;

// Stub for the coreconf branch: the real bar animates and reports; this one only moves the balance.
public static class TopBar
{
    public static readonly List<(int change, string type)> Calls = new();

    public static void UpdateDiamond(int change, string type)
    {
        Calls.Add((change, type));
        Configuration.instance?.IncreaseDiamonds(change);
    }
}
