using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Core;

/// <summary>
/// The start-up scene's holder of shared look and record data: one colour per ball skin, the
/// trail colours, the achievements in display order, the song-card artwork, and the player
/// record, loaded on first use so every screen works on the same object.
/// </summary>
public partial class CoreData : Singleton<CoreData>
{
    /// <summary>One body colour per ball skin, by ball id.</summary>
    public List<Color> ballMaterials = new();

    /// <summary>Trail colour stops; the trail of ball id k uses entry k + 1, and the ball achievements count ids up to this list's length.</summary>
    public List<Color[]> ballGradient = new();

    /// <summary>The achievements in display order.</summary>
    public List<AchievementObj> achievementList = new();

    public List<Sprite> songCards = new();

    public PlayerData playerData;

    // The record handed out while no holder exists (a scene without the start-up objects), per world.
    private static World orphanWorld;
    private static PlayerData orphan;

    /// <summary>The player record: read once from "PlayerData" (an empty record when there is none or it is unreadable), then the same object.</summary>
    public static PlayerData GetPlayerData()
    {
        var holder = instance;
        PlayerData data = holder != null ? holder.playerData : ReferenceEquals(orphanWorld, World.Current) ? orphan : null;
        data ??= new PlayerData();
        if (!data.isLoad) data = PlayerData.Load();
        if (holder != null) holder.playerData = data;
        else
        {
            orphanWorld = World.Current;
            orphan = data;
        }
        return data;
    }

    /// <summary>The trail of a ball whose entry is missing: white fading out.</summary>
    public static readonly Color[] DefaultTrail = { new(1f, 1f, 1f, 0.8f), new(1f, 1f, 1f, 0f) };

    /// <summary>The built-in ball looks of <see cref="BallSkins"/>: each skin's body colour and its trail, which fades out.</summary>
    public void FillDefaultBalls()
    {
        ballMaterials.Clear();
        ballGradient.Clear();
        // Entry 0 is the default trail; ball k's trail is entry k + 1.
        ballGradient.Add((Color[])DefaultTrail.Clone());
        for (int k = 0; k < BallSkins.Count; k++)
        {
            ballMaterials.Add(BallSkins.Of(k).body);
            ballGradient.Add(BallSkins.Trail(k));
        }
    }

    /// <summary>
    /// The trail colour stops of a ball: entry <paramref name="ballId"/> + 1 of <see cref="ballGradient"/>.
    /// A missing entry (a bad remote ball id, no start-up scene) gives the default trail, logged.
    /// </summary>
    public static Color[] BallTrail(int ballId)
    {
        var list = instance.IsAlive() ? instance.ballGradient : null;
        int entry = ballId + 1;
        if (list != null && entry >= 0 && entry < list.Count && list[entry] != null && list[entry].Length > 0) return list[entry];
        if (list != null && list.Count > 0) Log.Warning("[CoreData] no trail for ball " + ballId + "; using the default trail");
        return list != null && list.Count > 0 && list[0] != null && list[0].Length > 0 ? list[0] : DefaultTrail;
    }
}
