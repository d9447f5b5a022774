namespace Cadence.Engine.UI;

/// <summary>
/// What a <see cref="RecyclingListView"/> asks of the screen that owns it: how many rows there
/// are, how long each is along the scroll axis, and a filled cell for a row (taken with
/// <see cref="RecyclingListView.GetCell"/>, which reuses cells that left the view).
/// </summary>
public interface IRecyclingListOwner
{
    int GetNumberOfCells(RecyclingListView list);

    float GetCellSize(RecyclingListView list, int dataIndex);

    ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex);
}
