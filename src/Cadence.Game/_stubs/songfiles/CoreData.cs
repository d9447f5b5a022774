using Cadence.Engine;

namespace Cadence.Game;

// Stub: the start-up scene's asset holder; only the lists the achievements read.
public partial class CoreData : Singleton<CoreData>
{
    public List<AchievementObj> achievementList = new();
    public Color[] ballGradient = Array.Empty<Color>();
}
