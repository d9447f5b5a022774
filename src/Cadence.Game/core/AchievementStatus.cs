namespace Cadence.Game.Core;

/// <summary>Where an achievement stands. RECEIVED (claimed) is final.</summary>
public enum AchievementStatus
{
    /// <summary>Never evaluated.</summary>
    NONE = 0,
    /// <summary>Reached, reward not yet claimed.</summary>
    UNLOCK = 1,
    /// <summary>Claimed; never changes again.</summary>
    RECEIVED = 2,
    /// <summary>Target not yet met.</summary>
    LOCK = 3,
}
