namespace Cadence.Game.Browser;

/// <summary>The names of the picker's genres, as the readers of the "GenreSelected" record list them.</summary>
public static class GenreType
{
    public const string POP = "Pop";
    public const string EDM = "EDM";
    public const string HIPHOP = "Hip-hop";
    public const string CLASSICAL = "Classical";
    public const string ROCK = "Rock";
    public const string RB = "R&B";
    public const string OTHER = "Other";
    public const string CHRISMAS = "Xmas";
    public const string POPULAR = "POPULAR";
}
