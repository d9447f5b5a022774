using Cadence.Engine;

namespace Cadence.Game;

// Stubs until the screens that rewarded videos call back into land. Members on existing screens
// are extension methods, so the real instance members take over as soon as they exist.
public static class AdsScreenStubs
{
    public static void UnlockBall(this BallList list, int price) => Log.Info("[stub] BallList.UnlockBall " + price);
    public static void CompletedVideoAds(this FreeVideo popup) => Log.Info("[stub] FreeVideo.CompletedVideoAds");
}

public class LuckySpin : PopupUI
{
    public static LuckySpin instance { get => SingleInstance<LuckySpin>.Value; set => SingleInstance<LuckySpin>.Value = value; }
    protected override void Awake() => instance = this;
    public void Spin() => Log.Info("[stub] LuckySpin.Spin");
}

public class BallListUI2 : Behaviour
{
    public static BallListUI2 instance { get => SingleInstance<BallListUI2>.Value; set => SingleInstance<BallListUI2>.Value = value; }
    protected override void Awake() => instance = this;
    public void UnlockBall() => Log.Info("[stub] BallListUI2.UnlockBall");
}

public class UIManager : Singleton<UIManager> { }
