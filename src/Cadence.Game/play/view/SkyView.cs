using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.View;

/// <summary>
/// The sky behind the track, carried by the camera beyond the fog: the outgoing background's
/// gradient drawn opaque, the incoming one over it with the alpha of its fading picture, and a
/// field of stars above the horizon. Each background's gradient is painted once and kept.
/// </summary>
public sealed class SkyView : Behaviour
{
    public const float Distance = 200f;
    private const float Height = 360f, Width = 640f;

    public PlayViewDirector director;
    public ShapeRenderer back, front, stars;
    private Material backMat, frontMat, starsMat;
    private Texture2D[] gradients = Array.Empty<Texture2D>();

    /// <summary>The incoming background's alpha drawn this frame (0 when no switch runs).</summary>
    public float frontAlpha => front != null && front.gameObject.ActiveSelf ? frontMat.color.a : 0f;

    /// <summary>Where the world's horizon crosses the card, as a fraction of its height from the top.</summary>
    public static float Horizon => 0.5f - HorizonY / Height;

    private static float HorizonY => Distance * MathF.Tan(PlayViewDirector.CameraPitch * Mathf.Deg2Rad);

    public void Init(PlayViewDirector d)
    {
        director = d;
        float horizonY = HorizonY, horizon = Horizon;
        var moods = director != null ? director.moods : new[] { ThemeMood.From(null) };
        gradients = new Texture2D[moods.Length];
        for (int i = 0; i < moods.Length; i++) gradients[i] = ViewArt.Sky(moods[i], horizon);

        backMat = new Material(Color.white, true) { name = "sky", fog = false, renderQueue = 1000, mainTexture = gradients[0] };
        frontMat = new Material(Color.white.WithAlpha(0f), true) { name = "sky-next", fog = false, transparent = true, mainTexture = gradients[0] };
        starsMat = new Material(Color.white.WithAlpha(0.8f), true) { name = "stars", fog = false, additive = true, mainTexture = ViewArt.SkyStars };
        starsMat.mainTextureScale = new Vector2(2f, 1f);

        back = Card("Back", Distance, new Vector3(Width, Height, 1f), 0f, backMat, -300);
        front = Card("Front", Distance - 2f, new Vector3(Width, Height, 1f), 0f, frontMat, -290);
        stars = Card("Stars", Distance - 4f, new Vector3(Width, Height * 0.5f, 1f), horizonY + Height * 0.25f + 4f, starsMat, -280);
        front.gameObject.SetActive(false);
    }

    private ShapeRenderer Card(string name, float depth, Vector3 scale, float y, Material m, int order)
    {
        var go = new GameObject(name, transform);
        go.transform.localPosition = new Vector3(0f, y, depth);
        go.transform.localScale = scale;
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = Shape.Quad;
        r.sharedMaterial = m;
        r.sortingOrder = order;
        return r;
    }

    protected override void LateUpdate()
    {
        if (director == null || gradients.Length == 0) return;
        float t = director.SwitchProgress;
        int from = Math.Clamp(director.fromBg, 0, gradients.Length - 1), to = Math.Clamp(director.toBg, 0, gradients.Length - 1);
        if (from == to || t >= 1f)
        {
            backMat.mainTexture = gradients[to];
            if (front.gameObject.ActiveSelf) front.gameObject.SetActive(false);
        }
        else
        {
            backMat.mainTexture = gradients[from];
            frontMat.mainTexture = gradients[to];
            frontMat.color = Color.white.WithAlpha(Mathf.Clamp01(t));
            if (!front.gameObject.ActiveSelf) front.gameObject.SetActive(true);
        }
        // The star field drifts slowly, so the sky is alive even when the camera only moves forward.
        starsMat.mainTextureOffset = new Vector2(Time.time * 0.004f % 1f, 0f);
        float twinkle = 0.7f + 0.1f * MathF.Sin(Time.time * 1.3f);
        starsMat.color = Color.Lerp(Color.white, director.mood.fire, 0.25f).WithAlpha(twinkle);
    }
}
