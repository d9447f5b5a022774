using Cadence.Engine;

namespace Cadence.Game.Stubs;

// Stand-ins until the screens that rewarded videos call back into land.
[StandIn]
public class BallListUI2 : Behaviour
{
    public static BallListUI2 instance { get => SingleInstance<BallListUI2>.Value; set => SingleInstance<BallListUI2>.Value = value; }
    protected override void Awake() => instance = this;
    public void UnlockBall() => Log.Info("[stub] BallListUI2.UnlockBall");
}

[StandIn]
public class UIManager : Singleton<UIManager> { }
