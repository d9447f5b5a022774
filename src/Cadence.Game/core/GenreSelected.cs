namespace Cadence.Game;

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
}
