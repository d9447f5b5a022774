using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Movers;

// The scene data names this component in lower case; the name is kept.
#pragma warning disable CS8981
/// <summary>A line of light kept between two points of the scene every frame.</summary>
public sealed class laserScript : Behaviour
{
    public Transform startPoint, endPoint;
    public float Width = 5f;
    public LineRenderer laserLine;

    protected override void Start()
    {
        laserLine = GetComponentInChildren<LineRenderer>(true);
        if (laserLine == null) { Log.Warning("[Movers] laser " + name + " has no line renderer"); return; }
        laserLine.startWidth = laserLine.endWidth = Width;
        laserLine.positionCount = 2;
    }

    protected override void Update()
    {
        if (laserLine == null || startPoint == null || endPoint == null) return;
        laserLine.SetPosition(0, startPoint.position);
        laserLine.SetPosition(1, endPoint.position);
    }
}
