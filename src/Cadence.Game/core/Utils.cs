using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>Screen-shape test used where tablet layouts differ from phone layouts.</summary>
public static class Utils
{
    /// <summary>True for a tablet-shaped screen: width / height at least 0.75.</summary>
    public static bool IsTableScreen() => Screen.height > 0 && (float)Screen.width / Screen.height >= 0.75f;
}
