/*
 * Builds unit shapes on first request and keeps the uploaded meshes until disposal. Get checks the
 * cache and, on a miss, calls Build, which has a shape method fill a Builder with vertices and
 * triangle indices in game axes. Upload then mirrors that data into GL space, corrects the
 * winding, copies it to native memory and sends it to the GPU. Raylib's window must therefore
 * exist before the first Get and still be open at Dispose.
 */
using System.Numerics;
using Cadence.Engine.Rendering;
using Raylib_cs;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// The unit shapes as GPU meshes. They are modelled in the game's own local axes (so texture
/// coordinates run the way the game expects), converted through <see cref="GlSpace"/>, and each
/// triangle is then wound counter-clockwise around its normal, as OpenGL's culling wants.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>
    /// Indexed by the enum's numeric value, so Shape must run from 0 without gaps.
    /// </summary>
    private readonly Mesh[] meshes = new Mesh[Enum.GetValues<Shape>().Length];
    private readonly bool[] loaded = new bool[Enum.GetValues<Shape>().Length];

    /// <summary>
    /// The returned struct holds pointers and GPU ids shared with the cached one, so callers must
    /// not unload it; Dispose does that.
    /// </summary>
    public Mesh Get(Shape shape)
    {
        int i = (int)shape;
        if (!loaded[i])
        {
            meshes[i] = Build(shape);
            loaded[i] = true;
        }
        return meshes[i];
    }

    public void Dispose()
    {
        // Only built shapes are unloaded, and clearing the flag makes a second Dispose harmless.
        for (int i = 0; i < meshes.Length; i++)
            if (loaded[i]) { Raylib.UnloadMesh(meshes[i]); loaded[i] = false; }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int V(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n); T.Add(uv);
            return P.Count - 1;
        }

        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }
        /// <summary>
        /// Splits along the a–c diagonal, so the corners must be given in order around the edge.
        /// </summary>
        public void QuadIdx(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
    }

    private static Mesh Build(Shape shape)
    {
        var b = new Builder();
        // A new Shape needs a case here, otherwise the builder reaches Upload empty.
        switch (shape)
        {
            case Shape.Cube: Cube(b); break;
            case Shape.Sphere: Sphere(b, 36, 24); break;
            case Shape.Plane: FlatXZ(b, 0.5f); break;
            case Shape.Quad: QuadXY(b); break;
            case Shape.Cylinder: Cylinder(b, 40); break;
            case Shape.Disc: Disc(b, 64); break;
        }
        return Upload(b);
    }

    private static void Cube(Builder b)
    {
        // Each face: outward normal, the face's right and up as seen from outside.
        (Vector3 n, Vector3 right, Vector3 up)[] faces =
        {
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),  // front, toward a camera behind
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),  // back
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),   // right
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), // left
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),   // top: texture top toward +z
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), // bottom
        };
        // Corners are not shared between faces because normals and texture coordinates differ,
        // giving 6 × 4 = 24 vertices.
        foreach (var (n, r, u) in faces)
        {
            Vector3 c = n * 0.5f;
            int tl = b.V(c - r * 0.5f + u * 0.5f, n, new Vector2(0, 0));
            int bl = b.V(c - r * 0.5f - u * 0.5f, n, new Vector2(0, 1));
            int br = b.V(c + r * 0.5f - u * 0.5f, n, new Vector2(1, 1));
            int tr = b.V(c + r * 0.5f + u * 0.5f, n, new Vector2(1, 0));
            b.QuadIdx(tl, bl, br, tr);
        }
    }

    private static void Sphere(Builder b, int slices, int stacks)
    {
        // Both loops include their end value: the last column repeats the first one's positions
        // with u = 1 instead of 0, so the texture closes at the seam. With 36 slices and 24 stacks
        // that is 37 × 25 = 925 vertices.
        for (int s = 0; s <= stacks; s++)
        {
            float v = s / (float)stacks;
            float theta = v * MathF.PI;
            for (int i = 0; i <= slices; i++)
            {
                float u = i / (float)slices;
                float phi = u * MathF.PI * 2f;
                // u = 0 faces -z and u = 0.25 faces +x; v runs from the top pole at 0 to the
                // bottom pole at 1.
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Cos(phi));
                b.V(n * 0.5f, n, new Vector2(u, v));
            }
        }
        int row = slices + 1;
        for (int s = 0; s < stacks; s++)
            for (int i = 0; i < slices; i++)
            {
                int a = s * row + i, c = a + row;
                // A pole row is a single point repeated, so the triangle with two corners on it
                // would have no area; the first and last stacks each skip that one.
                if (s != 0) b.Tri(a, c, a + 1);
                if (s != stacks - 1) b.Tri(a + 1, c, c + 1);
            }
    }

    private static void FlatXZ(Builder b, float half)
    {
        int tl = b.V(new Vector3(-half, 0, half), Vector3.UnitY, new Vector2(0, 0));
        int bl = b.V(new Vector3(-half, 0, -half), Vector3.UnitY, new Vector2(0, 1));
        int br = b.V(new Vector3(half, 0, -half), Vector3.UnitY, new Vector2(1, 1));
        int tr = b.V(new Vector3(half, 0, half), Vector3.UnitY, new Vector2(1, 0));
        b.QuadIdx(tl, bl, br, tr);
    }

    private static void QuadXY(Builder b)
    {
        var n = -Vector3.UnitZ;
        int tl = b.V(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        int bl = b.V(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        int br = b.V(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        int tr = b.V(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        b.QuadIdx(tl, bl, br, tr);
    }

    private static void Cylinder(Builder b, int segments)
    {
        // Vertices go in as top and bottom pairs, which is why the index loop below steps by two:
        // segment 1 uses 2, 3, 4 and 5.
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments, a = u * MathF.PI * 2f;
            var n = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
            b.V(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(u, 0));
            b.V(n * 0.5f - new Vector3(0, 0.5f, 0), n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int t0 = i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.QuadIdx(t0, b0, b1, t1);
        }
        // The caps add their own rim vertices, since their normals point along y while the side's
        // point outward.
        Cap(b, segments, 0.5f, Vector3.UnitY);
        Cap(b, segments, -0.5f, -Vector3.UnitY);
    }

    /// <summary>
    /// A triangle fan around a centre vertex. Both caps emit the same index order although they
    /// face opposite ways; Upload turns whichever is wrong.
    /// </summary>
    private static void Cap(Builder b, int segments, float y, Vector3 n)
    {
        int center = b.V(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.P.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            float x = MathF.Sin(a) * 0.5f, z = -MathF.Cos(a) * 0.5f;
            // The texture is laid flat over the circle: the rim point at z = 0.5 gets v = 0, the
            // one at z = -0.5 gets v = 1.
            b.V(new Vector3(x, y, z), n, new Vector2(0.5f + x, 0.5f - z));
        }
        for (int i = 0; i < segments; i++) b.Tri(center, first + i, first + i + 1);
    }

    private static void Disc(Builder b, int segments) => Cap(b, segments, 0f, Vector3.UnitY);

    private static Mesh Upload(Builder b)
    {
        int vc = b.P.Count, tc = b.I.Count / 3;
        var mesh = new Mesh { VertexCount = vc, TriangleCount = tc };
        // Raylib's allocator is used because UnloadMesh frees these arrays with Raylib's own free.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(tc * 3 * sizeof(ushort)));
        var gp = new Vector3[vc];
        var gn = new Vector3[vc];
        for (int i = 0; i < vc; i++)
        {
            gp[i] = GlSpace.Point(b.P[i]);
            gn[i] = Vector3.Normalize(GlSpace.Direction(b.N[i]));
            mesh.Vertices[i * 3] = gp[i].X; mesh.Vertices[i * 3 + 1] = gp[i].Y; mesh.Vertices[i * 3 + 2] = gp[i].Z;
            mesh.Normals[i * 3] = gn[i].X; mesh.Normals[i * 3 + 1] = gn[i].Y; mesh.Normals[i * 3 + 2] = gn[i].Z;
            mesh.TexCoords[i * 2] = b.T[i].X; mesh.TexCoords[i * 2 + 1] = b.T[i].Y;
        }
        for (int t = 0; t < tc; t++)
        {
            int i0 = b.I[t * 3], i1 = b.I[t * 3 + 1], i2 = b.I[t * 3 + 2];
            Vector3 face = Vector3.Cross(gp[i1] - gp[i0], gp[i2] - gp[i0]);
            // Mirroring x reverses winding, so the order chosen by the shape methods is not relied
            // on. A face normal pointing against the summed vertex normals means the triangle is
            // clockwise from outside, and swapping two corners turns it round.
            if (Vector3.Dot(face, gn[i0] + gn[i1] + gn[i2]) < 0f) (i1, i2) = (i2, i1);
            // Indices are 16-bit, so a shape must stay within 65,536 vertices or the cast would
            // wrap to wrong ones.
            mesh.Indices[t * 3] = (ushort)i0; mesh.Indices[t * 3 + 1] = (ushort)i1; mesh.Indices[t * 3 + 2] = (ushort)i2;
        }
        // False asks for static buffers, as the vertices do not change after upload. The call
        // writes the GPU ids into mesh, so it must come before the return copies the struct.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
