using System.Text;

namespace Cadence.Game.Online;

/// <summary>
/// Writes one cell of the exports' CSV so the shared splitter reads it back as it was: a cell
/// with a comma or a double quote is double-quoted with its quotes doubled. The splitter cuts
/// rows at line feeds before it looks at quotes, so a line break inside a cell becomes a space.
/// </summary>
public static class CsvCell
{
    public static string Of(string value)
    {
        string text = (value ?? "").Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
        if (text.IndexOfAny(new[] { ',', '"' }) < 0 && text == text.Trim()) return text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }

    public static StringBuilder AppendCell(this StringBuilder line, string value, bool first = false)
    {
        if (!first) line.Append(',');
        return line.Append(Of(value));
    }
}
