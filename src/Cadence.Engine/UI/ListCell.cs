namespace Cadence.Engine.UI;

/// <summary>
/// One cell of a <see cref="RecyclingListView"/>. The list hands the same object to row after
/// row as the player scrolls, so a cell keeps nothing of the row it showed before beyond what
/// its owner fills in again; <see cref="dataIndex"/> says which row it shows now.
/// </summary>
public class ListCell : Behaviour
{
    /// <summary>The row this cell shows, or -1 while it waits in the list's pool.</summary>
    public int dataIndex { get; internal set; } = -1;

    /// <summary>The row's place among the cells in view when it was handed out (0 = first in view).</summary>
    public int cellIndex { get; internal set; } = -1;

    /// <summary>True while the cell shows a row in the list; false while it waits for reuse.</summary>
    public bool active { get; internal set; }

    /// <summary>The template the cell was made from; only a request for the same template reuses it.</summary>
    internal Prefab template;

    /// <summary>Fills the cell again from the row it already shows (the list's refresh).</summary>
    public virtual void RefreshCellView() { }
}
