using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>A section header cell of the tabbed lists: one title.</summary>
public class HeaderItem : ListCell
{
    public Text title;
}
