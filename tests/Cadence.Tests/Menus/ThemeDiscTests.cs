/*
 * Checks the discs drawn for song themes. Pictures are compared by a hash of their pixels, atlas
 * records by name, and the fallback disc by reference, depending on what has to be proved. Ids
 * outside the table and malformed names are looked up as well, and a built song row is read back
 * to see which disc it ended up with.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class ThemeDiscTests
{
    /// <summary>
    /// Hashes the pixels alone, so two sprites with different names but the same picture still
    /// compare equal.
    /// </summary>
    private static string PixelsOf(Sprite s) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s.texture.Pixels));

    [Fact]
    public void Every_theme_of_the_table_has_a_disc_of_its_own_unlike_the_plain_one()
    {
        var atlas = HomeArt.ThemeDiskAtlas();
        string plain = PixelsOf(HomeArt.PlainDisc());
        var seen = new Dictionary<string, int>();
        foreach (var look in ThemeLooks.All)
        {
            var disc = atlas.GetSprite(look.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.NotNull(disc);
            Assert.Equal(look.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), disc.name);
            string pixels = PixelsOf(disc);
            Assert.NotEqual(plain, pixels);
            // A hash already in the map means two themes share a picture, and the map's value
            // names the earlier theme in the message.
            Assert.False(seen.TryGetValue(pixels, out int other), $"theme {look.Id} paints the same disc as theme {other}");
            seen[pixels] = look.Id;
        }
    }

    [Theory]
    [InlineData("-1", -1)]
    [InlineData("17", 17)]
    [InlineData("26", 26)]
    [InlineData("40", 40)]
    public void An_unknown_id_has_no_atlas_record_and_paints_the_plain_disc(string id, int theme)
    {
        Assert.Null(HomeArt.ThemeDiskAtlas().GetSprite(id));
        // Compared by reference: the fallback must hand out the very sprite that PlainDisc
        // returns, not an equal copy.
        Assert.Same(HomeArt.PlainDisc(), HomeArt.Disc(theme));
    }

    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [InlineData("+18")]
    public void A_malformed_atlas_name_has_no_record(string id) => Assert.Null(HomeArt.ThemeDiskAtlas().GetSprite(id));

    [Theory]
    [InlineData(20, "20")]
    [InlineData(16, "16")]
    [InlineData(40, null)]
    public void A_song_row_shows_its_themes_disc_and_for_an_unknown_theme_one_of_the_coloured_discs(int theme, string expected)
    {
        var row = SongRowView.Build(GameObject.CreateUI("Root").transform, 600f, 120f);

        row.Fill(new Song("row.mp3", "Row", 120f, 0f, 0, "OPEN", 0) { theme = theme });

        string shown = row.disc.sprite.name;
        // Theme 40 has no disc, so the test leaves the choice open and only requires a numeric
        // name from 0 to DiscThemes - 1.
        if (expected != null) Assert.Equal(expected, shown);
        else Assert.InRange(int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), 0, HomeArt.DiscThemes - 1);
    }
}
