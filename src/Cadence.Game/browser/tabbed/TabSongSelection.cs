using Cadence.Engine;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// Which songs each list of the tabbed home shows and in what order, apart from the panels that
/// draw them, so the rules can be read and tested without a screen. Every list walks a
/// catalogue view in catalogue order; a missing catalogue gives empty lists, never a failure.
/// </summary>
public static class TabSongSelection
{
    public const string MyRecent = "MY_RECENT";
    public const string ForYou = "FOR_YOU";

    /// <summary>The number of songs asked of the for-you selection on every build (all of them, in practice).</summary>
    public const int ForYouLimit = 9999;

    private static RemoteConfig Rc => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;

    /// <summary>A catalogue view as a list (empty without a catalogue).</summary>
    public static List<Song> View(string tag, bool fromFavorite = false)
    {
        var sm = SongManager.instance;
        if (!sm.IsAlive()) return new List<Song>();
        var view = sm.GetByTag(tag, fromFavorite);
        var list = new List<Song>(view?.Count ?? 0);
        if (view == null) return list;
        foreach (var s in view.Values)
            if (s != null) list.Add(s);
        return list;
    }

    /// <summary>The parts of an upper-cased tag text cut at any of <paramref name="separators"/>, trimmed.</summary>
    private static bool TagsHave(Song s, string upperName, char[] separators)
    {
        if (string.IsNullOrEmpty(s.tags)) return false;
        foreach (var part in s.tags.ToUpperInvariant().Split(separators))
            if (part.Trim() == upperName) return true;
        return false;
    }

    private static readonly char[] GenreDetailSeparators = { ';', '/' };
    private static readonly char[] ForYouSeparators = { '/' };

    /// <summary>The catalogue songs of a genre: any part of the tags, cut at ";" and "/", equals the name, ignoring case.</summary>
    public static List<Song> Genre(string name)
    {
        string g = (name ?? "").ToUpperInvariant();
        var list = new List<Song>();
        foreach (var s in View("ALL"))
            if (TagsHave(s, g, GenreDetailSeparators)) list.Add(s);
        return list;
    }

    /// <summary>The catalogue songs whose artist is exactly <paramref name="artist"/> (ordinal: case and spaces count).</summary>
    public static List<Song> Artist(string artist)
    {
        var list = new List<Song>();
        foreach (var s in View("ALL"))
            if (string.Equals(s.artist, artist, StringComparison.Ordinal)) list.Add(s);
        return list;
    }

    /// <summary>
    /// The search results: catalogue songs whose name, else tags, else label, else (with the artist
    /// catalogue only) artist contains the upper-cased query. Each song once, in catalogue order.
    /// </summary>
    public static List<Song> Search(string query)
    {
        string q = (query ?? "").ToUpperInvariant();
        bool byArtist = SubscriptionCatalogue.IsCatalogueArtist();
        var list = new List<Song>();
        foreach (var s in View("ALL"))
        {
            if (Has(s.name, q) || Has(s.tags, q) || Has(s.label, q) || (byArtist && Has(s.artist, q)))
                list.Add(s);
        }
        return list;
    }

    private static bool Has(string field, string upperQuery) =>
        !string.IsNullOrEmpty(field) && field.ToUpperInvariant().Contains(upperQuery, StringComparison.Ordinal);

    /// <summary>
    /// The favourites tab: the tip entry, the catalogue's favourite songs, and with
    /// <paramref name="hasSongsUnlocked"/> every played open song not listed yet.
    /// </summary>
    public static List<Song> Favorites(bool hasSongsUnlocked)
    {
        var list = new List<Song> { FavoriteTip() };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in View("FAVORITES"))
            if (seen.Add(s.path)) list.Add(s);
        if (hasSongsUnlocked)
            foreach (var s in View("UNLOCKED", true))
                if (seen.Add(s.path)) list.Add(s);
        return list;
    }

    /// <summary>The favourites tip: a song made for the list, never part of the catalogue.</summary>
    public static Song FavoriteTip() => new() { savedType = SONGTYPE.FAVORITE_TIP, theme = -1, path = "tip", name = "" };

    /// <summary>
    /// The recommended tab: MY_RECENT (the newest played songs still in the catalogue or the local
    /// songs, at most <c>showRecentSongs</c>) under its header when it has any, then FOR_YOU under
    /// its header, without the songs already under MY_RECENT.
    /// </summary>
    public static List<ISong> Recommended(IReadOnlyList<Song> recentNewestFirst)
    {
        var list = new List<ISong>();
        var view = View("ALL");
        int wanted = Rc.showRecentSongs;
        var recent = new List<Song>();
        if (view.Count > 0 && wanted > 0 && recentNewestFirst != null)
        {
            var inView = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in view) inView.Add(s.path);
            var sm = SongManager.instance;
            foreach (var s in recentNewestFirst)
            {
                if (recent.Count >= wanted) break;
                if (s?.path == null) continue;
                if (inView.Contains(s.path) || (sm.IsAlive() && sm.IsLocalSong(s.path))) recent.Add(s);
            }
        }
        if (recent.Count > 0)
        {
            list.Add(new HeaderSong(MyRecent));
            list.AddRange(recent);
        }
        list.Add(new HeaderSong(ForYou));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in recent) taken.Add(s.path);
        foreach (var s in ForYouSongs(view, ForYouLimit))
            if (!taken.Contains(s.path)) list.Add(s);
        return list;
    }

    /// <summary>
    /// Songs of the artists (with the artist catalogue) or genres the player picked; every song
    /// when nothing is picked. Stops at <paramref name="limit"/> songs.
    /// </summary>
    public static List<Song> ForYouSongs(IEnumerable<Song> view, int limit)
    {
        var list = new List<Song>();
        Func<Song, bool> keep = _ => true;
        if (SubscriptionCatalogue.IsCatalogueArtist())
        {
            var names = StorageUtils.LoadData<ArtistSelected>(ArtistController.RecordName)?.GetArtistsName();
            if (names != null && names.Count > 0)
            {
                var set = new HashSet<string>(names, StringComparer.Ordinal);
                keep = s => s.artist != null && set.Contains(s.artist);
            }
        }
        else
        {
            var picked = StorageUtils.LoadData<GenreSelected>(GenreController.RecordName);
            var genres = new List<string>();
            if (picked != null)
                foreach (var (name, genre) in picked.InNameOrder())
                    if (genre?.isSelected == true) genres.Add(name.ToUpperInvariant());
            if (genres.Count > 0)
                keep = s => genres.Any(g => TagsHave(s, g, ForYouSeparators));
        }
        foreach (var s in view)
        {
            if (list.Count >= limit) break;
            if (keep(s)) list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// The artist list: the catalogue's artists in ordinal order, with a letter header before the
    /// first name of each letter A to Z. Names below "A" come first without a header; names past
    /// "Z" (lower-case or accented first letters) follow the last header. <paramref name="keyHeader"/>
    /// gets each header's index in the list.
    /// </summary>
    public static List<ItemArtist> Artists(IEnumerable<string> sortedNames, Dictionary<char, int> keyHeader)
    {
        var list = new List<ItemArtist>();
        keyHeader.Clear();
        char letter = 'A';
        bool lettersLeft = true;
        foreach (var name in sortedNames)
        {
            if (string.IsNullOrEmpty(name)) continue;
            char first = name[0];
            while (lettersLeft && first >= letter && first != letter)
            {
                if (letter == 'Z') lettersLeft = false;
                else letter++;
            }
            if (lettersLeft && first == letter && !keyHeader.ContainsKey(letter))
            {
                keyHeader[letter] = list.Count;
                list.Add(new HeaderArtist { name = letter.ToString() });
            }
            list.Add(new RowArtist { name = name });
        }
        return list;
    }
}
