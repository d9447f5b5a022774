using Cadence.Engine.Rendering;

namespace Cadence.Game.Browser;

/// <summary>
/// The art of one row: a cover and an artist picture, each knowing whether light text reads on it.
/// A generated card paints each picture the first time it is asked for: a row shows only one of
/// the two, and a fresh card is painted for every new song a scrolled list meets.
/// </summary>
public class SongCard
{
    public string id;

    private Sprite coverSprite, artistSprite;
    private bool darkCover = true, darkArtist = true;
    private char[] coverInitials, artistInitials;
    private int coverInitialsLength, artistInitialsLength;
    private SongCards painter;

    public Sprite cover { get { PaintCover(); return coverSprite; } set { coverSprite = value; coverInitials = null; } }
    public bool isDarkCover { get { PaintCover(); return darkCover; } set => darkCover = value; }
    public Sprite artist { get { PaintArtist(); return artistSprite; } set { artistSprite = value; artistInitials = null; } }
    public bool isDarkArtist { get { PaintArtist(); return darkArtist; } set => darkArtist = value; }

    /// <summary>A card painted on demand from its id and the initials of the song's name and artist.</summary>
    internal static SongCard Generated(SongCards painter, string id, string name, string artistName)
    {
        var card = new SongCard { id = id, painter = painter, coverInitials = new char[2], artistInitials = new char[2] };
        card.coverInitialsLength = SongCardArt.Initials(name, card.coverInitials);
        card.artistInitialsLength = SongCardArt.Initials(artistName, card.artistInitials);
        return card;
    }

    private void PaintCover()
    {
        if (coverInitials == null) return;
        coverSprite = Paint(coverInitials.AsSpan(0, coverInitialsLength), false, out darkCover);
        coverInitials = null;
    }

    private void PaintArtist()
    {
        if (artistInitials == null) return;
        artistSprite = Paint(artistInitials.AsSpan(0, artistInitialsLength), true, out darkArtist);
        artistInitials = null;
    }

    /// <summary>The name of a generated card's picture: its cover, or its artist picture.</summary>
    internal static string PictureName(string id, bool artist) => "card-" + id + (artist ? "-artist" : "");

    private Sprite Paint(ReadOnlySpan<char> initials, bool dimmed, out bool dark)
    {
        string name = PictureName(id, dimmed);
        bool onDemand = !SongCards.TakePaintedAhead(name, out var tex, out dark);
        if (onDemand)
        {
            tex = new Texture2D(SongCardArt.Width, SongCardArt.Height) { name = name };
            SongCardArt.PaintInto(tex, id, initials, dimmed, out dark);
        }
        painter?.CountPainting(onDemand);
        return new Sprite(tex, null, tex.name);
    }
}
