namespace Cadence.Game;

/// <summary>The ball shop. Balls that a video would unlock are listed in <see cref="videoItems"/> and count as owned.</summary>
public partial class BallList : PopupUI
{
    public static BallList instance { get => SingleInstance<BallList>.Value; set => SingleInstance<BallList>.Value = value; }
    public static List<int> videoItems = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
