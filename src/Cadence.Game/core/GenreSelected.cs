namespace Cadence.Game.Core;

/// <summary>The record "GenreSelected": one entry per fixed genre of the picker.</summary>
[Serializable]
public class GenreSelected
{
    public DataGenre genrePop;
    public DataGenre genreEDM;
    public DataGenre genreHipHop;
    public DataGenre genreClassical;
    public DataGenre genreRock;
    public DataGenre genreRB;
    public DataGenre genrePopular;
    public DataGenre genreChrismas;
    public DataGenre genreOther;

    /// <summary>A record of the nine genres, none selected.</summary>
    public static GenreSelected Empty() => new()
    {
        genrePop = new DataGenre(), genreEDM = new DataGenre(), genreHipHop = new DataGenre(),
        genreClassical = new DataGenre(), genreRock = new DataGenre(), genreRB = new DataGenre(),
        genrePopular = new DataGenre(), genreChrismas = new DataGenre(), genreOther = new DataGenre(),
    };

    /// <summary>Gives every missing genre an unselected entry (a record written with holes).</summary>
    public void FillMissing()
    {
        genrePop ??= new DataGenre(); genreEDM ??= new DataGenre(); genreHipHop ??= new DataGenre();
        genreClassical ??= new DataGenre(); genreRock ??= new DataGenre(); genreRB ??= new DataGenre();
        genrePopular ??= new DataGenre(); genreChrismas ??= new DataGenre(); genreOther ??= new DataGenre();
    }

    /// <summary>The genres with their names, in the record's member order.</summary>
    public IEnumerable<(string name, DataGenre genre)> InRecordOrder()
    {
        yield return ("Pop", genrePop);
        yield return ("EDM", genreEDM);
        yield return ("Hip-hop", genreHipHop);
        yield return ("Classical", genreClassical);
        yield return ("Rock", genreRock);
        yield return ("R&B", genreRB);
        yield return ("POPULAR", genrePopular);
        yield return ("Xmas", genreChrismas);
        yield return ("Other", genreOther);
    }

    /// <summary>The genres with their names, in the order readers list the picked ones.</summary>
    public IEnumerable<(string name, DataGenre genre)> InNameOrder()
    {
        yield return ("Pop", genrePop);
        yield return ("EDM", genreEDM);
        yield return ("Hip-hop", genreHipHop);
        yield return ("Classical", genreClassical);
        yield return ("Rock", genreRock);
        yield return ("Xmas", genreChrismas);
        yield return ("R&B", genreRB);
        yield return ("Other", genreOther);
        yield return ("POPULAR", genrePopular);
    }

    /// <summary>The names of the selected genres: Pop, EDM, Hip-hop, Classical, Rock, Xmas, R&amp;B, Other, POPULAR.</summary>
    public List<string> GetGenresName() =>
        InNameOrder().Where(g => g.genre != null && g.genre.isSelected).Select(g => g.name).ToList();
}
