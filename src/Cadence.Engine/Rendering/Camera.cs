using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>
/// The eye of the 3D picture: a perspective (vertical field of view in degrees) or orthographic
/// (half height <see cref="orthographicSize"/>) view along the object's forward (+Z) axis.
/// Screen points are window pixels with the origin at the bottom left and y up, like
/// <see cref="Input.mousePosition"/>; their z is the distance in front of the camera along its view.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private RenderRegistry registry;

    public float fieldOfView = 60f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Width over height; 0 follows the window.</summary>
    public float aspectOverride;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera main => RenderCollector.FindMain(RenderRegistry.Of(World.Current));

    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in RenderRegistry.Of(World.Current).Cameras) if (c.isActiveAndEnabled) list.Add(c);
            return list.ToArray();
        }
    }

    internal override void OnAttachedToWorld()
    {
        base.OnAttachedToWorld();
        registry = RenderRegistry.Of(World.Current);
        registry.Cameras.Add(this);
    }

    internal override void OnDetachedFromWorld()
    {
        registry?.Cameras.Remove(this);
        registry = null;
        base.OnDetachedFromWorld();
    }

    private static Vector2 ScreenSize
    {
        get
        {
            var s = World.Current.Input.ScreenSize;
            return new Vector2(MathF.Max(1f, s.X), MathF.Max(1f, s.Y));
        }
    }

    public int pixelWidth => (int)ScreenSize.X;
    public int pixelHeight => (int)ScreenSize.Y;

    public float aspect
    {
        get
        {
            if (aspectOverride > 0f) return aspectOverride;
            var s = ScreenSize;
            return s.X / s.Y;
        }
        set => aspectOverride = value;
    }

    /// <summary>Half extents of the view at distance <paramref name="depth"/> in front of the camera.</summary>
    private Vector2 HalfExtents(float depth)
    {
        float halfH = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * depth;
        return new Vector2(halfH * aspect, halfH);
    }

    /// <summary>Camera-space coordinates: x right, y up, z forward from the camera.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
    {
        var t = transform;
        Vector3 d = world - t.position;
        Quaternion inv = Quaternion.Inverse(t.rotation);
        return Vector3.Transform(d, inv);
    }

    public Vector3 CameraToWorldPoint(Vector3 local) => transform.position + Vector3.Transform(local, transform.rotation);

    /// <summary>Viewport point: (0,0) bottom left, (1,1) top right, z = distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = WorldToCameraPoint(world);
        float depth = orthographic ? 1f : c.Z;
        if (!orthographic && MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        Vector2 h = HalfExtents(MathF.Abs(depth));
        // Behind a perspective camera the point projects mirrored, as a projection matrix would give it.
        float sx = c.X / h.X, sy = c.Y / h.Y;
        if (!orthographic && depth < 0f) { sx = -sx; sy = -sy; }
        return new Vector3(0.5f + 0.5f * sx, 0.5f + 0.5f * sy, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 h = HalfExtents(MathF.Abs(viewport.Z));
        var c = new Vector3((viewport.X - 0.5f) * 2f * h.X, (viewport.Y - 0.5f) * 2f * h.Y, viewport.Z);
        return CameraToWorldPoint(c);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        var s = ScreenSize;
        return new Vector3(v.X * s.X, v.Y * s.Y, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = ScreenSize;
        return new Vector3(screen.X / s.X, screen.Y / s.Y, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = ScreenSize;
        return new Vector3(viewport.X * s.X, viewport.Y * s.Y, viewport.Z);
    }

    /// <summary>The ray from the camera through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = transform;
        if (orthographic)
        {
            Vector3 start = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
            return new Ray(start, t.forward);
        }
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        return new Ray(near, near - t.position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Width and height of the world seen at <paramref name="depth"/> in front of the camera.</summary>
    public Vector2 ViewSizeAt(float depth) => HalfExtents(depth) * 2f;

    internal CameraView Snapshot(float windowAspect)
    {
        var t = transform;
        var r = t.rotation;
        return new CameraView
        {
            Position = t.position,
            Forward = Vector3.Transform(Vector3.UnitZ, r),
            Up = Vector3.Transform(Vector3.UnitY, r),
            Right = Vector3.Transform(Vector3.UnitX, r),
            FieldOfView = fieldOfView,
            Orthographic = orthographic,
            OrthographicSize = orthographicSize,
            Near = MathF.Max(0.001f, nearClipPlane),
            Far = MathF.Max(nearClipPlane + 0.01f, farClipPlane),
            Aspect = aspectOverride > 0f ? aspectOverride : windowAspect,
        };
    }
}
