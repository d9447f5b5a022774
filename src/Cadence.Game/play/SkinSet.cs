using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>The look of one background of a play scene: its picture, platform art ids and colours.</summary>
public sealed class SkinSet
{
    public FadeImage bg;
    public string psTexture;
    public string ps2Texture;
    public string blockSprite;
    public string strokeLarge;
    public string effectLarge;
    public string blockLarge;
    public Color tileColor = Color.white;
    public Color fireColor = Color.white;
    public Color tileColorDarker;
    public Color tileColorLighter;
    public Color fireColorLighter;
    public Color fireColorDarker;
    /// <summary>The sky's zenith and horizon of this background; unset: a dusk derived from the tile colours.</summary>
    public Color? skyTop;
    public Color? skyHorizon;
}

/// <summary>One background's colours in the theme colour table.</summary>
[Serializable]
public sealed class TileColor
{
    public string mainHex;
    public string subHex;
    public string fireHex;
    public Color main;
    public Color sub;
    public Color fire;
}

/// <summary>A theme's entry in the theme colour table: one <see cref="TileColor"/> per background.</summary>
[Serializable]
public sealed class ThemeColor
{
    public int id;
    public TileColor[] tileColors = Array.Empty<TileColor>();

    /// <summary>Parses the hexadecimal texts into the colours, in place.</summary>
    public ThemeColor Convert()
    {
        foreach (var t in tileColors ?? Array.Empty<TileColor>())
        {
            if (t == null) continue;
            t.main = Parse(t.mainHex);
            t.sub = Parse(t.subHex);
            t.fire = Parse(t.fireHex);
        }
        return this;
    }

    /// <summary>Reads "#" + text as an HTML colour (#RGB, #RRGGBB, #RGBA, #RRGGBBAA); unreadable text gives white.</summary>
    internal static Color Parse(string hex)
    {
        string s = (hex ?? "").Trim().TrimStart('#');
        if (s.Length == 3 || s.Length == 4)
        {
            var wide = new System.Text.StringBuilder();
            foreach (char ch in s) wide.Append(ch).Append(ch);
            s = wide.ToString();
        }
        if (Color.TryParseHtml("#" + s, out var c)) return c;
        Log.Warning("[ThemeColor] unreadable colour '" + hex + "', using white");
        return Color.white;
    }
}
