namespace Cadence.Game.Browser.Tabbed;

/// <summary>One entry of the artist list: a letter header or an artist row.</summary>
public class ItemArtist
{
    public string name;
}
