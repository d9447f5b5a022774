using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon that turns toward the camera, its width and colour running
/// from the start values to the end values along the line (laser beams, guides).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private int count;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Positions are world coordinates; false makes them local to the object.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;
    public Texture2D texture;
    public bool additive;

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            count = value;
        }
    }

    public float widthMultiplier
    {
        get => MathF.Max(startWidth, endWidth);
        set { float m = MathF.Max(startWidth, endWidth); if (m <= 0f) { startWidth = endWidth = value; return; } startWidth *= value / m; endWidth *= value / m; }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)count) positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] points)
    {
        positionCount = points?.Length ?? 0;
        if (points != null) Array.Copy(points, positions, points.Length);
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, count);
        Array.Copy(positions, into, n);
        return n;
    }

    internal override void Collect(RenderContext context)
    {
        if (count < 2) return;
        var pts = context.Scratch(count + (loop ? 1 : 0));
        Matrix4x4 m = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        for (int i = 0; i < count; i++) pts[i] = useWorldSpace ? positions[i] : Vector3.Transform(positions[i], m);
        if (loop) pts[count] = pts[0];
        context.AddRibbon(pts, count + (loop ? 1 : 0), startWidth, endWidth, startColor, endColor, texture,
            additive ? BlendMode.Additive : BlendMode.Alpha, sortingOrder);
    }
}
