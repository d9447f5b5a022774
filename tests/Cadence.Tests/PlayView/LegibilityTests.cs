using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.Play.Themes;
using Xunit;

namespace Cadence.Tests.PlayView;

/// <summary>
/// The run's labels read on every theme's backgrounds (WCAG contrast of the label's colour over
/// what lies behind it: its plate over the theme's sky, horizon, road and poster light), and the
/// poster's glare does not wash the platforms out.
/// </summary>
public class LegibilityTests
{
    internal const double LargeText = 3.0;   // WCAG's ratio for large, bold text

    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(Math.Clamp(c.r, 0f, 1f)) + 0.7152 * Lin(Math.Clamp(c.g, 0f, 1f)) + 0.0722 * Lin(Math.Clamp(c.b, 0f, 1f));
    }

    internal static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    internal static Color Over(Color top, Color under) =>
        new(top.r * top.a + under.r * (1f - top.a), top.g * top.a + under.g * (1f - top.a), top.b * top.a + under.b * (1f - top.a), 1f);

    /// <summary>Every colour a label may stand over in a theme: sky, horizon, tiles, flames and the horizon under the poster's light.</summary>
    internal static IEnumerable<(string what, Color colour)> Backgrounds()
    {
        foreach (var look in ThemeLooks.All)
            for (int i = 0; i < look.Backgrounds.Length; i++)
            {
                var p = ArtPalette.Of(look.Backgrounds[i], i);
                string at = "theme " + look.Id + " bg " + i + " ";
                yield return (at + "sky", p.sky);
                yield return (at + "horizon", p.horizon);
                yield return (at + "tile", p.tile);
                yield return (at + "fire", p.fire);
                if (look.Poster != null) yield return (at + "poster light", Glared(p));
            }
    }

    private static Color Glared(ArtPalette p)
    {
        float g = ThemeArt.GlareStrength(p);
        return new Color(Math.Min(1f, p.horizon.r + p.fire.r * g), Math.Min(1f, p.horizon.g + p.fire.g * g), Math.Min(1f, p.horizon.b + p.fire.b * g), 1f);
    }

    /// <summary>What is drawn right behind a label: the plate it stands on, or nothing of its own.</summary>
    private static Image PlateOf(Text label)
    {
        for (var t = label.transform.parent; t != null; t = t.parent)
        {
            var plate = t.Find("Plate")?.GetComponent<Image>();
            if (plate != null) return plate;
        }
        return null;
    }

    public static TheoryData<string> RunLabels() => new() { "Score/XNumber/X", "Score/XNumber/Digit0", "Score/PerfectPlate/Perfect", "Score/GreatPlate/Great", "bar/Hint" };

    [Theory]
    [MemberData(nameof(RunLabels))]
    public void A_run_label_reads_on_every_themes_backgrounds(string path)
    {
        World.Reset();
        var canvas = UiFactory.Canvas("UICanvas");
        var bar = TopBarLayout.Build(canvas.transform, withButtons: false);
        PlaySceneBuilder.StartHint(canvas.transform);
        // The bursts are faded out between plays; they are read as they show.
        bar.perfectEffect.Play();
        bar.greatEffect.Play();
        var label = (bar.transform.Find(path) ?? canvas.transform.Find(path)).GetComponent<Text>();
        var plate = PlateOf(label);
        var colour = label.color.WithAlpha(1f);
        var poor = Backgrounds()
            .Select(b => (b.what, ratio: Contrast(colour, plate != null ? Over(plate.color, b.colour) : b.colour)))
            .Where(b => b.ratio < LargeText)
            .Select(b => b.what + ": " + b.ratio.ToString("0.00"))
            .ToList();
        Assert.True(poor.Count == 0, path + " is hard to read on:\n" + string.Join("\n", poor));
    }

    [Fact]
    public void The_poster_light_leaves_the_platforms_standing_out_from_the_horizon()
    {
        var washed = new List<string>();
        foreach (var look in ThemeLooks.All.Where(l => l.Poster != null))
            for (int i = 0; i < look.Backgrounds.Length; i++)
            {
                var p = ArtPalette.Of(look.Backgrounds[i], i);
                double plain = Contrast(p.tile, p.horizon), lit = Contrast(p.tile, Glared(p));
                if (lit < plain * 0.8 && lit < LargeText) washed.Add("theme " + look.Id + " bg " + i + ": " + plain.ToString("0.00") + " -> " + lit.ToString("0.00"));
            }
        Assert.True(washed.Count == 0, "the glare washes out:\n" + string.Join("\n", washed));
    }
}
