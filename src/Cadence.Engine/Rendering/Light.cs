namespace Cadence.Engine.Rendering;

/// <summary>
/// The scene's sun: a directional light shining along the object's forward axis, with the ambient
/// colour that fills the unlit sides. The first enabled light of the scene shades lit materials.
/// </summary>
public sealed class Light : Behaviour
{
    private RenderRegistry registry;

    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambientColor = new(0.38f, 0.40f, 0.48f, 1f);

    internal override void OnAttachedToWorld()
    {
        base.OnAttachedToWorld();
        registry = RenderRegistry.Of(World.Current);
        registry.Lights.Add(this);
    }

    internal override void OnDetachedFromWorld()
    {
        registry?.Lights.Remove(this);
        registry = null;
        base.OnDetachedFromWorld();
    }
}

/// <summary>Scene-wide drawing settings that belong to no single object: fog, and the light used when a scene has none.</summary>
public static class RenderSettings
{
    public static bool fog;
    public static Color fogColor = new(0.1f, 0.1f, 0.15f, 1f);
    /// <summary>Linear fog from this distance (no fog nearer)…</summary>
    public static float fogStartDistance = 20f;
    /// <summary>…to this distance (only fog colour beyond).</summary>
    public static float fogEndDistance = 60f;
    /// <summary>Ambient light when the scene has no <see cref="Light"/>.</summary>
    public static Color ambientLight = new(0.45f, 0.45f, 0.5f, 1f);

    public static void Reset()
    {
        fog = false;
        fogColor = new Color(0.1f, 0.1f, 0.15f, 1f);
        fogStartDistance = 20f;
        fogEndDistance = 60f;
        ambientLight = new Color(0.45f, 0.45f, 0.5f, 1f);
    }
}
