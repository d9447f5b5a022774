using System.Numerics;

namespace Cadence.Engine.Rendering;

public enum DrawKind
{
    /// <summary>One of the unit <see cref="Rendering.Shape"/>s placed by <see cref="DrawItem3D.Matrix"/>.</summary>
    Mesh,
    /// <summary>A run of ready-made world-space triangles in <see cref="DrawList3D.Vertices"/> (lines, trails, particles).</summary>
    Triangles,
}

/// <summary>A vertex of a world-space triangle list: position, texture coordinate (v = 0 at the top) and colour.</summary>
public struct Vertex3D
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;

    public Vertex3D(Vector3 position, Vector2 uv, Color color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>One primitive of the 3D picture in world coordinates with the game's axes (x right, y up, z forward).</summary>
public struct DrawItem3D
{
    public DrawKind Kind;
    public Shape Shape;
    /// <summary>Local-to-world matrix of the unit shape (row-vector convention, like <see cref="Transform.localToWorldMatrix"/>).</summary>
    public Matrix4x4 Matrix;
    public Color Color;
    public Texture2D Texture;
    /// <summary>Texture coordinates become uv × scale + offset (tiling, scrolling, sprite regions, flips).</summary>
    public Vector2 UvScale;
    public Vector2 UvOffset;
    public bool Unlit;
    public Color Emission;
    public BlendMode Blend;
    public bool DoubleSided;
    /// <summary>Skips the scene's distance fog.</summary>
    public bool NoFog;
    public int VertexStart;
    public int VertexCount;
    public int RenderQueue;
    public int SortingOrder;
    /// <summary>Distance from the camera along its view, used for back-to-front order.</summary>
    public float Depth;
    /// <summary>Collection order, the tie-break that keeps sorting stable.</summary>
    public int Sequence;

    public bool IsTransparent => Blend != BlendMode.Opaque;
}

/// <summary>What the camera sees this frame, in the game's world axes.</summary>
public struct CameraView
{
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    public Vector3 Right;
    public float FieldOfView;
    public bool Orthographic;
    public float OrthographicSize;
    public float Near;
    public float Far;
    public float Aspect;
}

/// <summary>
/// The 3D picture of one frame: opaque items first, then the transparent ones back to front, and
/// the camera, light and fog to draw them with. A backend draws the items in list order.
/// </summary>
public sealed class DrawList3D
{
    // Room for a dressed play scene from the start: a list that grows mid-run copies itself in
    // one frame, a stall in the middle of play.
    public readonly List<DrawItem3D> Items = new(1024);
    public readonly List<Vertex3D> Vertices = new(8192);
    public bool HasCamera;
    public CameraView View;
    public Color Background = new(0.1f, 0.1f, 0.15f, 1f);
    /// <summary>Direction the light travels (from the light toward the scene), normalised.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
    public Color LightColor = Color.white;
    public Color Ambient = new(0.4f, 0.4f, 0.45f, 1f);
    public bool Fog;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
    /// <summary>Number of opaque items at the head of <see cref="Items"/>.</summary>
    public int OpaqueCount;

    public void Clear()
    {
        Items.Clear();
        Vertices.Clear();
        HasCamera = false;
        OpaqueCount = 0;
    }
}
