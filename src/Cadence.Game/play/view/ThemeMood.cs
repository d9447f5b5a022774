using Cadence.Engine;

namespace Cadence.Game.Play.View;

/// <summary>
/// The colours of one background's world: sky, horizon glow and the fog that matches it, the
/// light, the road and the scenery. Derived from the background's tile and flame colours, so a
/// theme colour table or a skin change re-colours the whole scene, and blended during a switch.
/// </summary>
public struct ThemeMood
{
    public Color tile, fire;
    public Color skyTop, skyMid, horizon, fog;
    public Color ambient, light;
    public Color road, rail, pillar, pillarGlow, motes;

    public static ThemeMood From(SkinSet skin)
    {
        Color tile = skin?.tileColor ?? new Color(0.55f, 0.45f, 0.95f);
        Color fire = skin?.fireColor ?? new Color(1f, 0.55f, 0.85f);
        tile.a = 1f; fire.a = 1f;
        // Every background is a dusk over the same deep indigo, tinted by its own tile and flame colours.
        var night = new Color(0.035f, 0.025f, 0.11f);
        var m = new ThemeMood { tile = tile, fire = fire };
        // The zenith leans violet whatever the tile colour, so warm backgrounds read as a sunset rather than mud.
        var dusk = Color.Lerp(tile, new Color(0.4f, 0.22f, 0.85f), 0.55f);
        m.skyTop = Color.Lerp(night, dusk, 0.16f);
        m.skyMid = Color.Lerp(night, Color.Lerp(dusk, tile, 0.5f), 0.55f);
        m.horizon = Color.Lerp(Color.Lerp(tile, fire, 0.6f), Color.white, 0.1f);
        m.fog = Color.Lerp(m.skyMid, m.horizon, 0.3f);
        m.ambient = Color.Lerp(new Color(0.28f, 0.26f, 0.4f), tile, 0.3f);
        m.light = Color.Lerp(Color.white, fire, 0.25f);
        m.road = Color.Lerp(night, tile, 0.3f);
        m.rail = Color.Lerp(fire, Color.white, 0.15f);
        m.pillar = Color.Lerp(night, tile, 0.22f);
        m.pillarGlow = Color.Lerp(night, Color.Lerp(tile, fire, 0.3f), 0.25f);
        m.motes = Color.Lerp(fire, Color.white, 0.4f);
        if (skin?.skyTop is Color top && skin.skyHorizon is Color low) OwnSky(ref m, top, low, tile, fire);
        Opaque(ref m);
        return m;
    }

    // A background with a sky of its own: day, sunset or night as painted, the world lit to match.
    private static void OwnSky(ref ThemeMood m, Color top, Color low, Color tile, Color fire)
    {
        top.a = 1f; low.a = 1f;
        float day = Mathf.Clamp01((0.3f * top.r + 0.59f * top.g + 0.11f * top.b - 0.12f) * 2.2f);
        m.skyTop = top;
        m.skyMid = Color.Lerp(top, low, 0.55f);
        m.horizon = low;
        m.fog = Color.Lerp(m.skyMid, low, 0.55f);
        m.ambient = Color.Lerp(Color.Lerp(new Color(0.28f, 0.26f, 0.4f), tile, 0.3f), Color.Lerp(low, Color.white, 0.4f), day * 0.7f);
        m.light = Color.Lerp(Color.Lerp(Color.white, fire, 0.25f), Color.Lerp(Color.white, low, 0.3f), day);
        m.road = Color.Lerp(Color.Lerp(top, Color.black, 0.6f), tile, 0.3f);
        m.pillar = Color.Lerp(Color.Lerp(top, Color.black, 0.5f), tile, 0.25f);
        m.pillarGlow = Color.Lerp(m.pillar, fire, 0.3f);
    }

    public static ThemeMood Lerp(in ThemeMood a, in ThemeMood b, float t)
    {
        t = Mathf.Clamp01(t);
        var m = new ThemeMood
        {
            tile = Color.Lerp(a.tile, b.tile, t),
            fire = Color.Lerp(a.fire, b.fire, t),
            skyTop = Color.Lerp(a.skyTop, b.skyTop, t),
            skyMid = Color.Lerp(a.skyMid, b.skyMid, t),
            horizon = Color.Lerp(a.horizon, b.horizon, t),
            fog = Color.Lerp(a.fog, b.fog, t),
            ambient = Color.Lerp(a.ambient, b.ambient, t),
            light = Color.Lerp(a.light, b.light, t),
            road = Color.Lerp(a.road, b.road, t),
            rail = Color.Lerp(a.rail, b.rail, t),
            pillar = Color.Lerp(a.pillar, b.pillar, t),
            pillarGlow = Color.Lerp(a.pillarGlow, b.pillarGlow, t),
            motes = Color.Lerp(a.motes, b.motes, t),
        };
        return m;
    }

    private static void Opaque(ref ThemeMood m)
    {
        m.skyTop.a = m.skyMid.a = m.horizon.a = m.fog.a = m.ambient.a = m.light.a = 1f;
        m.road.a = m.rail.a = m.pillar.a = m.pillarGlow.a = m.motes.a = 1f;
    }
}
