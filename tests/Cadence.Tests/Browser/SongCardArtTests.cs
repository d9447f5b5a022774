using System.IO.Hashing;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

/// <summary>The generated row cards: the same song always gets the same picture, painted only when shown.</summary>
public class SongCardArtTests
{
    [Theory]
    [InlineData("Alpha Beat", "AB")]
    [InlineData("9 Vols", "9V")]
    [InlineData("  (live) - mix", "LM")]
    [InlineData("a.b.c", "AB")]
    [InlineData("¿qué? pasa", "QP")]
    [InlineData("solo", "S")]
    [InlineData("--", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Initials_are_the_first_letter_or_digit_of_the_first_two_words(string text, string initials) =>
        Assert.Equal(initials, SongCardArt.Initials(text));

    public static uint Crc(byte[] pixels) => Crc32.HashToUInt32(pixels);

    // Checksums of the pictures as the game has always painted them: a change of the painting
    // would give every player's songs new looks.
    [Theory]
    [InlineData("cadence_morning_glass.mp3", "Morning Glass", false, 1833302115u)]
    [InlineData("bench_00042.mp3", "Paper Skyline 1", true, 1016625278u)]
    [InlineData("ünïcode sóng.mp3", "Ünï Sóng", false, 2451193938u)]
    public void A_card_is_painted_exactly_as_before(string id, string name, bool dimmed, uint crc)
    {
        var tex = SongCardArt.Paint(id, SongCardArt.Initials(name), dimmed, out _);
        Assert.Equal(crc, Crc(tex.Pixels));
    }

    [Theory]
    [InlineData("Night Drive", "Orla Quinn")]
    [InlineData("Night Drive", null)]
    public void A_cards_pictures_painted_on_demand_are_the_cover_and_the_dimmed_artist_picture(string name, string artist)
    {
        var cards = new SongCards();
        var card = cards.GetCardById(new Song { path = "night.mp3", name = name, artist = artist, savedType = SONGTYPE.OPEN });
        var cover = SongCardArt.Paint("night.mp3", SongCardArt.Initials(name), false, out bool darkCover);
        var art = SongCardArt.Paint("night.mp3", SongCardArt.Initials(artist ?? name), true, out bool darkArtist);
        Assert.Equal(cover.Pixels, card.cover.texture.Pixels);
        Assert.Equal(darkCover, card.isDarkCover);
        Assert.Equal(art.Pixels, card.artist.texture.Pixels);
        Assert.Equal(darkArtist, card.isDarkArtist);
        Assert.Equal(2, cards.painted);
    }

    [Fact]
    public void Past_the_bound_the_card_asked_for_longest_ago_goes_and_comes_back_with_the_same_picture()
    {
        var cards = new SongCards();
        static Song S(int i) => new() { path = "s" + i + ".mp3", name = "Song " + i, savedType = SONGTYPE.OPEN };
        var kept = cards.GetCardById(S(0));
        var second = cards.GetCardById(S(1));
        var secondPixels = second.cover.texture.Pixels;
        for (int i = 2; i < SongCards.MaxCards; i++) cards.GetCardById(S(i));
        // Asked for again, the first card is the newest: the second one goes when the bound is passed.
        Assert.Same(kept, cards.GetCardById(S(0)));
        cards.GetCardById(S(SongCards.MaxCards));
        Assert.Equal(SongCards.MaxCards, cards.songCards.Count);
        Assert.Same(kept, cards.GetCardById(S(0)));
        var again = cards.GetCardById(S(1));
        Assert.NotSame(second, again);
        Assert.Equal(secondPixels, again.cover.texture.Pixels);
        // The row that still shows the old card keeps its picture.
        Assert.Equal(secondPixels, second.cover.texture.Pixels);
    }
}
