using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>A letter header cell of the artist list.</summary>
public class HeaderArtistScript : ListCell
{
    public Text title;
}
