namespace Cadence.Game.Browser.Tabbed;

/// <summary>A letter header of the artist list; its name is the one letter.</summary>
public class HeaderArtist : ItemArtist { }
