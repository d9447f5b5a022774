namespace Cadence.Game;

// Stub for the coreconf branch.
public static class BallList
{
    public static List<int> videoItems = new();
}
