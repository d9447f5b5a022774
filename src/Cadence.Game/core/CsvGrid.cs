namespace Cadence.Game.Core;

/// <summary>
/// The cells of a CSV text, read as a grid indexed [column, row] (as wide as the widest line
/// plus one, as tall as the line count plus one, none where no line put a cell) but kept line by
/// line: a rectangle would cost the widest line times the line count, so a few kilobytes of
/// commas over newlines would ask for gigabytes. Readers that walk a row should stop at
/// <see cref="CellCount"/> rather than the width for the same reason.
/// </summary>
public sealed class CsvGrid
{
    private readonly string[][] lines;

    internal CsvGrid(string[][] lines)
    {
        this.lines = lines;
        int widest = 0;
        foreach (var line in lines) widest = Math.Max(widest, line.Length);
        Columns = widest + 1;
    }

    /// <summary>The widest line's cell count plus one.</summary>
    public int Columns { get; }

    /// <summary>The line count plus one.</summary>
    public int Rows => lines.Length + 1;

    /// <summary>The cell, or none where that line has no such cell. Outside the grid it throws, as an array does.</summary>
    public string this[int column, int row]
    {
        get
        {
            if ((uint)column >= (uint)Columns || (uint)row >= (uint)Rows) throw new IndexOutOfRangeException("cell " + column + "," + row + " is outside the grid");
            if (row >= lines.Length) return null;
            var line = lines[row];
            return column < line.Length ? line[column] : null;
        }
    }

    /// <summary>0: <see cref="Columns"/>, 1: <see cref="Rows"/>.</summary>
    public int GetLength(int dimension) => dimension switch
    {
        0 => Columns,
        1 => Rows,
        _ => throw new IndexOutOfRangeException("a grid has two dimensions"),
    };

    /// <summary>The number of cells the line of that row filled (0 for the last row and beyond).</summary>
    public int CellCount(int row) => (uint)row < (uint)lines.Length ? lines[row].Length : 0;
}
