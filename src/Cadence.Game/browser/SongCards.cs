using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Browser;

/// <summary>
/// The row card art. Catalogue songs get a generated card each (see <see cref="SongCardArt"/>),
/// made on first use and kept per id, so scrolling a pooled list never paints a picture twice;
/// imported songs, the pseudo rows and the card-art switch's off state use fixed cards.
/// </summary>
public class SongCards
{
    private static SongCards shared;

    /// <summary>The game's card set (the core data's cards).</summary>
    public static SongCards instance => LazyInitializer.EnsureInitialized(ref shared, () => new SongCards());

    public SongCard cardDefault;
    public SongCard cardLocal;
    public SongCard cardButton;

    /// <summary>
    /// Cards kept for songs out of sight. A card is a picture of some 27 KB once shown, so a list
    /// scrolled over a large catalogue would otherwise keep one for every song it passed. A card
    /// let go stays with the rows that show it, and its song gets the same picture painted again.
    /// </summary>
    public const int MaxCards = 512;

    /// <summary>The cards kept, in the order they were made.</summary>
    public readonly List<SongCard> songCards = new();
    private readonly Dictionary<string, LinkedListNode<SongCard>> byId = new(StringComparer.Ordinal);
    /// <summary>The kept cards, the one asked for last first.</summary>
    private readonly LinkedList<SongCard> recent = new();

    /// <summary>Card pictures painted so far, each the first time it is shown (tests check the cache with it).</summary>
    public int painted { get; private set; }

    public SongCards()
    {
        cardDefault = Fixed("card-default", new Color(0.93f, 0.92f, 0.96f), false);
        cardLocal = Fixed("card-local", new Color(0.13f, 0.42f, 0.47f), true);
        cardButton = Fixed("card-button", new Color(0.55f, 0.2f, 0.5f), true);
    }

    private static SongCard Fixed(string name, Color color, bool dark)
    {
        var sprite = new Sprite(SongCardArt.Plain(name, color), null, name);
        return new SongCard { id = name, cover = sprite, artist = sprite, isDarkCover = dark, isDarkArtist = dark };
    }

    /// <summary>The card a row shows for a song.</summary>
    public SongCard GetCardById(Song song)
    {
        if (song == null) return cardDefault;
        if (song.savedType == SONGTYPE.FAVORITE_TIP || song.savedType == SONGTYPE.BUTTON) return cardButton;
        var sm = SongManager.instance;
        if (sm.IsAlive() && sm.IsLocalSong(song.path) && song.storage != SONG_STORAGE.SOCIAL) return cardLocal;
        var rc = RemoteConfig.instance;
        if (rc.IsAlive() && !rc.SongCard_Enable) return cardDefault;
        string id = !string.IsNullOrEmpty(song.card) ? song.card : song.path;
        if (string.IsNullOrEmpty(id)) return cardDefault;
        return CardOf(id, song);
    }

    private SongCard CardOf(string id, Song song)
    {
        if (byId.TryGetValue(id, out var node))
        {
            if (node != recent.First)
            {
                recent.Remove(node);
                recent.AddFirst(node);
            }
            return node.Value;
        }
        var card = SongCard.Generated(this, id, song.name, string.IsNullOrWhiteSpace(song.artist) ? song.name : song.artist);
        byId[id] = recent.AddFirst(card);
        songCards.Add(card);
        if (recent.Count > MaxCards)
        {
            var oldest = recent.Last.Value;
            recent.RemoveLast();
            byId.Remove(oldest.id);
            songCards.Remove(oldest);
        }
        return card;
    }

    internal void CountPainting(bool onDemand)
    {
        painted++;
        if (onDemand) paintedOnDemand++;
    }

    /// <summary>Of <see cref="painted"/>, the pictures painted where a row asked for them, not ahead on a worker.</summary>
    public int paintedOnDemand { get; private set; }

    // Pictures painted on a worker before the home opens, by the name their card would give them; the first row to show one takes it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Texture2D tex, bool dark)> paintedAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Paints, on the calling thread (a worker), the pictures the given songs' rows will show, as
    /// their cards would paint them on the main thread: the home's first rows then show without
    /// painting on the frame the home opens.
    /// </summary>
    public static List<Texture2D> PaintAhead(IEnumerable<(string id, string name, string artist)> songs, bool artist)
    {
        // The fixed cards too: the set is made on its first use.
        _ = instance;
        var painted = new List<Texture2D>();
        Span<char> initials = stackalloc char[2];
        foreach (var (id, name, artistName) in songs)
        {
            int n = SongCardArt.Initials(artist ? artistName : name, initials);
            string texName = SongCard.PictureName(id, artist);
            var tex = new Texture2D(SongCardArt.Width, SongCardArt.Height) { name = texName };
            SongCardArt.PaintInto(tex, id, initials[..n], artist, out bool dark);
            paintedAhead[texName] = (tex, dark);
            painted.Add(tex);
        }
        return painted;
    }

    /// <summary>The picture painted ahead under <paramref name="name"/>, once.</summary>
    internal static bool TakePaintedAhead(string name, out Texture2D tex, out bool dark)
    {
        bool found = paintedAhead.TryRemove(name, out var p);
        (tex, dark) = p;
        return found;
    }
}
