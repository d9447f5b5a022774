using System.Text.RegularExpressions;
using Cadence.Game;
using Cadence.Tests.Fuzz;
using Xunit;

namespace Cadence.Tests.Core;

/// <summary>
/// The one-pass splitter against the cell pattern it replaces: every reader of the CSV formats
/// relies on the pattern's exact cells, odd ones included, so the two must agree cell for cell.
/// </summary>
public class CsvSplitterReferenceTests
{
    // The built-in tables beside the test program, wherever a test has pointed the game's asset folder.
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    private static readonly Regex Reference = new(CSVReader.SeparatorPattern, RegexOptions.ExplicitCapture | RegexOptions.CultureInvariant);

    /// <summary>The cells as the pattern gives them (the splitter's former body).</summary>
    private static string[] ReferenceCells(string line)
    {
        var matches = Reference.Matches(line ?? "");
        var cells = new string[matches.Count];
        for (int i = 0; i < matches.Count; i++) cells[i] = matches[i].Groups["x"].Value;
        return cells;
    }

    [Theory]
    [InlineData("")]
    [InlineData(",")]
    [InlineData(",,,")]
    [InlineData("a")]
    [InlineData("a,")]
    [InlineData(",a")]
    [InlineData("a,,b")]
    [InlineData("\r")]
    [InlineData("\r\r")]
    [InlineData("\r,")]
    [InlineData(",\r")]
    [InlineData("a\rb")]
    [InlineData("a,\r,b")]
    [InlineData("\n")]
    [InlineData("a\nb,c")]
    [InlineData("\"")]
    [InlineData("\"\"")]
    [InlineData("\"\"\"")]
    [InlineData("\"\"\"\"")]
    [InlineData("\"\"\"\"\"")]
    [InlineData("\"a\"")]
    [InlineData("\"a\",")]
    [InlineData("\"a\"b")]
    [InlineData("\"a\"\"b")]
    [InlineData("\"a\"\"b\"\"c")]
    [InlineData("\"a\"\"\"")]
    [InlineData("\"\"a\"")]
    [InlineData("\"\"\"a")]
    [InlineData("\"\"\"\"a")]
    [InlineData("\"a,b\",c")]
    [InlineData("\"a,b")]
    [InlineData("\"a\rb\",c")]
    [InlineData("\"a\r")]
    [InlineData("x\"y\",z")]
    [InlineData("a,\"\",b")]
    [InlineData("a,\"\"\"word\"\"\",b")]
    [InlineData("say \"\"hi\"\",x")]
    [InlineData("\"x\"\"\",y")]
    [InlineData(" \"a\" ,b")]
    [InlineData("\"a\" ,b")]
    [InlineData(",\"\",\"\"\",\"")]
    [InlineData("\"a\"\"\",\"b\"\"\"")]
    [InlineData("\"\ud800\",\udc00")]
    [InlineData("a,b\r")]
    public void Splitter_gives_the_cells_of_the_pattern(string line)
    {
        Assert.Equal(ReferenceCells(line), CSVReader.SplitCsvLine(line, true));
    }

    /// <summary>Lines of the built-in tables, mutated: quotes, separators and line ends in every arrangement.</summary>
    [Fact]
    public void Splitter_gives_the_cells_of_the_pattern_on_mutated_lines()
    {
        string assets = Assets;
        var lines = File.ReadAllText(Path.Combine(assets, "songs", "SongConfig.csv")).Split('\n')
            .Concat(File.ReadAllText(Path.Combine(assets, "localization.csv")).Split('\n').Take(40))
            .Concat(new[] { "\"a\"\"b\",\"\",,\"c,d\"\r", "path,name\r", "\"\"\"\"" })
            .Where(l => l.Length > 0)
            .ToArray();
        // Short inputs only: the pattern itself is what is slow on long ones.
        var mutator = new Mutator(15_001, new[] { "\"", "\"\"", ",", "\r", "\",\"", ",\"" }) { MaxLength = 1_500 };
        for (int i = 0; i < 4_000; i++)
        {
            string line = mutator.MutateText(lines[i % lines.Length]);
            var expected = ReferenceCells(line);
            var actual = CSVReader.SplitCsvLine(line, true);
            if (!expected.SequenceEqual(actual))
                Assert.Fail("input " + i + " splits differently: " + Escape(line) + "\npattern: " + string.Join(" | ", expected.Select(Escape))
                            + "\nsplitter: " + string.Join(" | ", actual.Select(Escape)));
        }
    }

    /// <summary>Whole mutated tables: every row of the grid is the pattern's cells of its line, quote pairs undone.</summary>
    [Fact]
    public void Grid_rows_are_the_cells_of_the_pattern_on_mutated_tables()
    {
        string table = File.ReadAllText(Path.Combine(Assets, "songs", "SongConfig.csv"));
        var mutator = new Mutator(15_002, new[] { "\"", "\"\"", ",", "\r", "\n", "\r\n", "\",\"" }) { MaxLength = 4_000 };
        for (int i = 0; i < 300; i++)
        {
            string text = mutator.MutateText(table);
            var grid = CSVReader.SplitCsvGrid(text, true);
            string[] lines = text.Split('\n');
            Assert.Equal(lines.Length + 1, grid.GetLength(1));
            for (int r = 0; r < lines.Length; r++)
            {
                var expected = ReferenceCells(lines[r]).Select(c => c.Replace("\"\"", "\"")).ToArray();
                var actual = Enumerable.Range(0, grid.CellCount(r)).Select(c => grid[c, r]).ToArray();
                if (!expected.SequenceEqual(actual))
                    Assert.Fail("table " + i + ", line " + r + " splits differently: " + Escape(lines[r]));
            }
        }
    }

    private static string Escape(string s) => Regex.Escape(s).Replace("\"", "\\\"");
}
