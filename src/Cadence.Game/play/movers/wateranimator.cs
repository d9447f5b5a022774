using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Movers;

// The scene data names this component in lower case; the name is kept.
#pragma warning disable CS8981
/// <summary>
/// Flowing water: its texture slides with every physics step. The offset is kept within 0..1
/// (the texture repeats, so the picture is the same) so that a long endless run keeps the flow
/// smooth instead of losing float precision.
/// </summary>
public sealed class wateranimator : Behaviour
{
    public const string TextureName = "_MainTex";

    public float speedX = 0.1f, speedY = 0.1f;
    public float curX, curY;
    private ShapeRenderer rend;

    protected override void Start()
    {
        rend = GetComponent<ShapeRenderer>();
        if (rend == null) { Log.Warning("[Movers] water " + name + " has no renderer"); return; }
        var o = rend.material.GetTextureOffset(TextureName);
        curX = o.X;
        curY = o.Y;
    }

    protected override void FixedUpdate()
    {
        if (rend == null) return;
        var o = UvScroll.Advance(new Vector2(curX, curY), new Vector2(speedX, speedY), Time.deltaTime);
        curX = o.X;
        curY = o.Y;
        rend.material.SetTextureOffset(TextureName, o);
    }
}
