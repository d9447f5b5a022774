using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>
/// Turns the live scene into the frame's <see cref="DrawList3D"/>: every enabled renderer on an
/// active object adds its items, seen from the main camera; opaque items come first (front to back,
/// so depth testing rejects hidden pixels early), then the transparent ones back to front by render
/// queue, sorting order and camera distance. Reuses its buffers, so a frame allocates nothing once warm.
/// </summary>
public sealed class RenderCollector
{
    private readonly RenderContext context = new();
    private static readonly Comparison<DrawItem3D> Order = CompareItems;

    /// <summary>Skip items that are surely outside the view (on by default).</summary>
    public bool Culling { get => context.Cull; set => context.Cull = value; }

    public DrawList3D Collect(World world, Vector2 screenSize, DrawList3D into = null)
    {
        var list = into ?? new DrawList3D();
        list.Clear();
        var reg = RenderRegistry.Of(world);
        float aspect = screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;

        Camera cam = FindMain(reg);
        if (cam != null)
        {
            list.HasCamera = true;
            list.View = cam.Snapshot(aspect);
            list.Background = cam.backgroundColor;
        }
        else
        {
            list.View = new CameraView
            {
                Position = new Vector3(0, 1, -10), Forward = Vector3.UnitZ, Up = Vector3.UnitY, Right = Vector3.UnitX,
                FieldOfView = 60f, Near = 0.3f, Far = 1000f, Aspect = aspect,
            };
        }

        Light light = null;
        foreach (var l in reg.Lights) if (l.isActiveAndEnabled) { light = l; break; }
        if (light != null)
        {
            Vector3 dir = light.transform.forward;
            list.LightDirection = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : -Vector3.UnitY;
            Color lc = light.color * light.intensity;
            lc.a = 1f;
            list.LightColor = lc;
            list.Ambient = light.ambientColor;
        }
        else
        {
            list.LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
            list.LightColor = new Color(0.8f, 0.8f, 0.8f, 1f);
            list.Ambient = RenderSettings.ambientLight;
        }
        list.Fog = RenderSettings.fog;
        list.FogColor = RenderSettings.fogColor;
        list.FogStart = RenderSettings.fogStartDistance;
        list.FogEnd = MathF.Max(RenderSettings.fogStartDistance + 0.01f, RenderSettings.fogEndDistance);

        if (cam == null) return list;

        context.Begin(list, list.View);
        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isActiveAndEnabled) continue;
            try { r.Collect(context); }
            catch (Exception e) { Log.Error("[Rendering] " + r.GetType().Name + " on " + r.name + " failed: " + e.Message); }
        }

        list.Items.Sort(Order);
        int opaque = 0;
        while (opaque < list.Items.Count && !list.Items[opaque].IsTransparent) opaque++;
        list.OpaqueCount = opaque;
        return list;
    }

    internal static Camera FindMain(RenderRegistry reg)
    {
        Camera first = null;
        foreach (var c in reg.Cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.CompareTag(Camera.MainCameraTag)) return c;
            first ??= c;
        }
        return first;
    }

    private static int CompareItems(DrawItem3D a, DrawItem3D b)
    {
        bool ta = a.IsTransparent, tb = b.IsTransparent;
        if (ta != tb) return ta ? 1 : -1;
        int c = a.RenderQueue.CompareTo(b.RenderQueue);
        if (c != 0) return c;
        if (!ta)
        {
            c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
