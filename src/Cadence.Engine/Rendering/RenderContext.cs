/*
 * Holds the frame's target draw list, its camera view and some reusable arrays while renderers add
 * their items. RenderCollector calls Begin, then passes the context to each enabled renderer in
 * turn. Shapes and sprites go through AddMesh, which culls against the view and stamps depth and
 * sequence for the later sort. Free geometry is appended to the list's shared vertex buffer
 * between BeginTriangles and EndTriangles, which turns that range into one item; ribbons take this
 * path themselves.
 */
using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>The collector's working state for one frame, handed to each renderer to add its items.</summary>
internal sealed class RenderContext
{
    private Vector3[] scratch = new Vector3[64];
    private float[] scratchFloats = new float[64];
    /// <summary>
    /// Kept apart from scratchFloats so the evenly spaced ribbon cannot overwrite values a caller
    /// has in the array from ScratchFloats.
    /// </summary>
    private float[] scratchParams = new float[64];

    public DrawList3D List;
    public CameraView View;
    public bool Cull = true;
    /// <summary>
    /// Last tie-breaker of the collector's comparison: List.Sort is not stable, so items equal in
    /// all else would otherwise have no fixed order.
    /// </summary>
    private int sequence;

    /// <summary>
    /// Must run before anything is added. It neither clears the list, which the collector has done
    /// by then, nor touches Cull, which carries over between frames.
    /// </summary>
    public void Begin(DrawList3D list, CameraView view)
    {
        List = list;
        View = view;
        sequence = 0;
    }

    /// <summary>
    /// The array may be longer than n and still hold old values, and the next call can hand out the
    /// same one, so use it up before asking again. Growth at least doubles: from 64, asking for 70
    /// gives 128, asking for 300 gives 300.
    /// </summary>
    public Vector3[] Scratch(int n)
    {
        if (scratch.Length < n) scratch = new Vector3[Math.Max(n, scratch.Length * 2)];
        return scratch;
    }

    public float[] ScratchFloats(int n)
    {
        if (scratchFloats.Length < n) scratchFloats = new float[Math.Max(n, scratchFloats.Length * 2)];
        return scratchFloats;
    }

    /// <summary>
    /// Distance along the view direction, not straight-line distance; negative behind the camera.
    /// </summary>
    public float DepthOf(Vector3 p) => Vector3.Dot(p - View.Position, View.Forward);

    /// <summary>False when a sphere is surely outside the view (behind, beyond the far plane, or off to a side).</summary>
    public bool MaybeVisible(Vector3 center, float radius)
    {
        if (!Cull) return true;
        Vector3 d = center - View.Position;
        float z = Vector3.Dot(d, View.Forward);
        if (z + radius < View.Near || z - radius > View.Far) return false;
        // Half the view's height at the sphere's depth: 60 degrees at z = 10 gives about 5.77.
        // Clamping z at 0 keeps the extent from going negative for a centre behind the camera,
        // leaving the slack to decide.
        float halfH = View.Orthographic ? View.OrthographicSize : MathF.Tan(View.FieldOfView * 0.5f * Mathf.Deg2Rad) * MathF.Max(z, 0f);
        float halfW = halfH * View.Aspect;
        // Margins are generous: a false "visible" only costs a draw, a false "hidden" loses one.
        float slack = radius * 2f + 0.01f;
        if (MathF.Abs(Vector3.Dot(d, View.Right)) > halfW + slack) return false;
        if (MathF.Abs(Vector3.Dot(d, View.Up)) > halfH + slack) return false;
        return true;
    }

    /// <summary>
    /// Rows of the matrix are the scaled local axes, so their lengths are the scales. A unit cube's
    /// half diagonal is about 0.866, hence 0.87; scale (2, 1, 1) gives 1.74, more than the true
    /// 1.22. This only bounds meshes that fit a unit cube centred on the origin.
    /// </summary>
    private static float BoundingRadius(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return 0.87f * MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>Replaces the rotation of a card's matrix so its face (−Z) looks at the camera, keeping position and scale.</summary>
    public Matrix4x4 Billboard(Matrix4x4 m)
    {
        // Lengths carry no sign, so a mirrored scale comes out positive. The third axis becomes
        // the unit view direction, dropping depth scale, which a flat card does not need.
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var pos = new Vector3(m.M41, m.M42, m.M43);
        Vector3 right = View.Right, up = View.Up, fwd = View.Forward;
        return new Matrix4x4(
            right.X * sx, right.Y * sx, right.Z * sx, 0,
            up.X * sy, up.Y * sy, up.Z * sy, 0,
            fwd.X, fwd.Y, fwd.Z, 0,
            pos.X, pos.Y, pos.Z, 1);
    }

    public void AddShape(Shape shape, Matrix4x4 matrix, Material mat, int sortingOrder)
    {
        if (mat == null) return;
        Color c = mat.color;
        // Alpha is left out, so brightness does not change how see-through the shape is.
        if (mat.brightness != 1f) { c.r *= mat.brightness; c.g *= mat.brightness; c.b *= mat.brightness; }
        var blend = mat.Blend;
        // In DoubleSided, && binds before ||: a flat shape gains its back face only when blended,
        // while the material's own flag works for any shape. Blended shapes are lifted to at least
        // the transparent queue.
        AddMesh(new DrawItem3D
        {
            Kind = DrawKind.Mesh,
            Shape = shape,
            Matrix = matrix,
            Color = c,
            Texture = mat.mainTexture,
            UvScale = mat.mainTextureScale,
            UvOffset = mat.mainTextureOffset,
            Unlit = mat.unlit,
            Emission = mat.emission,
            Blend = blend,
            NoFog = !mat.fog,
            DoubleSided = mat.doubleSided || shape is Shape.Quad or Shape.Plane or Shape.Disc && blend != BlendMode.Opaque,
            RenderQueue = blend == BlendMode.Opaque ? mat.renderQueue : Math.Max(mat.renderQueue, Material.TransparentQueue),
            SortingOrder = sortingOrder,
        });
    }

    public void AddMesh(DrawItem3D item)
    {
        // An invisible blended item is still kept if its emission has alpha.
        if (item.Blend != BlendMode.Opaque && item.Color.a <= 0f && item.Emission.a <= 0f) return;
        var center = new Vector3(item.Matrix.M41, item.Matrix.M42, item.Matrix.M43);
        if (!MaybeVisible(center, BoundingRadius(item.Matrix))) return;
        item.Kind = DrawKind.Mesh;
        item.Depth = DepthOf(center);
        item.Sequence = sequence++;
        // A zero scale counts as not set; otherwise the whole mesh would sample a single texel.
        if (item.UvScale == Vector2.Zero) item.UvScale = Vector2.One;
        List.Items.Add(item);
    }

    public int BeginTriangles() => List.Vertices.Count;

    public void AddVertex(Vector3 p, Vector2 uv, Color c) => List.Vertices.Add(new Vertex3D(p, uv, c));

    /// <summary>
    /// Takes every vertex added since start, so two ranges cannot be open at once. No culling
    /// happens here, and the caller supplies the depth. With 8 vertices the item covers 6; fewer
    /// than 3 are removed again.
    /// </summary>
    public void EndTriangles(int start, Texture2D texture, BlendMode blend, int sortingOrder, float depth,
        int renderQueue = Material.TransparentQueue)
    {
        int count = List.Vertices.Count - start;
        if (count < 3) { if (count > 0) List.Vertices.RemoveRange(start, count); return; }
        List.Items.Add(new DrawItem3D
        {
            Kind = DrawKind.Triangles,
            Matrix = Matrix4x4.Identity,
            Color = Color.white,
            Texture = texture,
            UvScale = Vector2.One,
            Unlit = true,
            Blend = blend,
            DoubleSided = true,
            VertexStart = start,
            VertexCount = count - count % 3,
            RenderQueue = blend == BlendMode.Opaque ? Material.OpaqueQueue : Math.Max(renderQueue, Material.TransparentQueue),
            SortingOrder = sortingOrder,
            Depth = depth,
            Sequence = sequence++,
        });
    }

    /// <summary>A square dot of side <paramref name="size"/> facing the camera, as two triangles.</summary>
    public void AddBillboard(Vector3 center, float size, Color color)
    {
        // Only appends six vertices; the caller must wrap calls in BeginTriangles and EndTriangles
        // for them to be drawn.
        if (size <= 0f || color.a <= 0f) return;
        Vector3 r = View.Right * (size * 0.5f), u = View.Up * (size * 0.5f);
        Vector3 tl = center - r + u, tr = center + r + u, bl = center - r - u, br = center + r - u;
        var verts = List.Vertices;
        verts.Add(new Vertex3D(tl, new Vector2(0, 0), color));
        verts.Add(new Vertex3D(bl, new Vector2(0, 1), color));
        verts.Add(new Vertex3D(br, new Vector2(1, 1), color));
        verts.Add(new Vertex3D(tl, new Vector2(0, 0), color));
        verts.Add(new Vertex3D(br, new Vector2(1, 1), color));
        verts.Add(new Vertex3D(tr, new Vector2(1, 0), color));
    }

    /// <summary>A ribbon along the first <paramref name="n"/> points, parameter running evenly from 0 at the first point to 1 at the last.</summary>
    public void AddRibbon(Vector3[] pts, int n, float w0, float w1, Color c0, Color c1, Texture2D tex, BlendMode blend, int sortingOrder)
    {
        if (scratchParams.Length < n) scratchParams = new float[Math.Max(n, scratchParams.Length * 2)];
        for (int i = 0; i < n; i++) scratchParams[i] = n > 1 ? i / (float)(n - 1) : 0f;
        AddRibbon(pts, n, scratchParams, w0, w1, c0, c1, tex, blend, sortingOrder);
    }

    /// <summary>
    /// A flat strip through the points that turns toward the camera, with width and colour
    /// interpolated by each point's parameter <paramref name="t"/> (0 gives the first values, 1 the second).
    /// </summary>
    public void AddRibbon(Vector3[] pts, int n, float[] t, float w0, float w1, Color c0, Color c1, Texture2D tex, BlendMode blend, int sortingOrder)
    {
        if (n < 2) return;
        int start = BeginTriangles();
        Vector3 sum = Vector3.Zero;
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        float prevU = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = pts[i];
            sum += p;
            // Inner points use the direction between both neighbours, so adjoining segments share
            // one edge and the strip has no gaps at bends.
            Vector3 tangent = i == 0 ? pts[1] - pts[0] : i == n - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
            Vector3 toCam = View.Orthographic ? -View.Forward : View.Position - p;
            Vector3 side = Vector3.Cross(tangent, toCam);
            // The cross product vanishes when points coincide or the strip runs straight at the
            // camera; normalizing it would give NaN.
            side = side.LengthSquared() < 1e-12f ? View.Up : Vector3.Normalize(side);
            float w = Mathf.LerpUnclamped(w0, w1, t[i]) * 0.5f;
            Color c = Color.Lerp(c0, c1, t[i]);
            Vector3 l = p - side * w, r = p + side * w;
            // Texture position follows the point's index, not t, so uneven parameters change width
            // and colour but not the texture.
            float u = n > 1 ? i / (float)(n - 1) : 0f;
            // The first point only seeds the previous edge; n points give (n - 1) * 6 vertices.
            if (i > 0)
            {
                var v = List.Vertices;
                v.Add(new Vertex3D(prevL, new Vector2(prevU, 0), prevC));
                v.Add(new Vertex3D(prevR, new Vector2(prevU, 1), prevC));
                v.Add(new Vertex3D(r, new Vector2(u, 1), c));
                v.Add(new Vertex3D(prevL, new Vector2(prevU, 0), prevC));
                v.Add(new Vertex3D(r, new Vector2(u, 1), c));
                v.Add(new Vertex3D(l, new Vector2(u, 0), c));
            }
            prevL = l; prevR = r; prevC = c; prevU = u;
        }
        // The whole strip sorts as one item, at the depth of its average point.
        EndTriangles(start, tex, blend, sortingOrder, DepthOf(sum / n));
    }
}
