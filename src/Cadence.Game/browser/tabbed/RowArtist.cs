namespace Cadence.Game.Browser.Tabbed;

/// <summary>An artist row of the artist list; its name is the artist's.</summary>
public class RowArtist : ItemArtist { }
