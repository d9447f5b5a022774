using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// The artist pictures of the first-start picker, painted on the device: a portrait silhouette
/// over a round gradient whose colours come from the picture's file name, so every artist keeps
/// the same picture on every device. The stand-by pictures are plain silhouettes.
/// </summary>
public static class ArtistArt
{
    public const int Size = 128;
    public const int StandByCount = 3;

    /// <summary>The picture file name of an artist: every character other than a-z, A-Z and 0-9 becomes "-".</summary>
    public static string PictureFileName(string artist) => DataArtist.NameToFileName(artist);

    /// <summary>The picture of "TopArtists/" + file name.</summary>
    public static Sprite Picture(string fileName) =>
        UiSprites.Cached("artist-" + fileName, () => Paint("artist-" + fileName, SongCardArt.RecipeOf("artist:" + fileName).from,
            SongCardArt.RecipeOf("artist:" + fileName).to));

    /// <summary>The stand-by pictures, shown while a tile has no picture of its own.</summary>
    public static Sprite[] StandBy()
    {
        var list = new Sprite[StandByCount];
        for (int i = 0; i < StandByCount; i++)
        {
            int k = i;
            list[i] = UiSprites.Cached("artist-standby" + k, () =>
                Paint("artist-standby" + k, Color.Lerp(Palette.PanelLight, Palette.Dusk, k / 2f), Palette.Panel));
        }
        return list;
    }

    private static Sprite Paint(string name, Color from, Color to)
    {
        var tex = new Texture2D(Size, Size) { name = name };
        var figure = Color.Lerp(to, Color.black, 0.55f);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Unit coordinates with v up; a texture's first row is its top.
            float u = (x + 0.5f) / Size * 2f - 1f, v = 1f - (y + 0.5f) / Size * 2f;
            float r = MathF.Sqrt(u * u + v * v);
            float disc = Mathf.Clamp01((1f - r) * Size * 0.5f);
            if (disc <= 0f) { tex.SetPixel(x, y, Color.clear); continue; }
            var c = Color.Lerp(from, to, Mathf.Clamp01((v + 1f) * 0.5f));
            // Head and shoulders.
            float hu = u, hv = v - 0.2f;
            bool head = hu * hu + hv * hv < 0.3f * 0.3f;
            float su = u / 0.62f, sv = (v + 0.75f) / 0.5f;
            bool shoulders = su * su + sv * sv < 1f;
            if (head || shoulders) c = figure;
            c.a = disc;
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return new Sprite(tex, null, name);
    }
}
