using Cadence.Engine;

namespace Cadence.Game;

// Stub until the achievements tab lands: whether each share achievement may be shared again
// (24 hours after its last share; a missing or unreadable time counts as a day ago).
[StandIn]
public class AchievementItem : Behaviour
{
    public static bool IsFacebookShareAvailable() => Available(nameof(AchievementType.FB_SHARE));

    public static bool IsTwitterAvailable() => Available(nameof(AchievementType.TWITTER_SHARE));

    private static bool Available(string key)
    {
        var now = DateTime.Now;
        var last = Configuration.GetGiftDateTime(key, now.AddDays(-1));
        return (long)(now - last).TotalSeconds >= 86400;
    }
}
