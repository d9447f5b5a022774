using Cadence.Engine;

namespace Cadence.Game.Browser;

/// <summary>One row of the artist grid: three tiles, reused for whichever row scrolls into view.</summary>
public class CellView : Behaviour
{
    public RowCellView[] rowCellViews = Array.Empty<RowCellView>();
}
