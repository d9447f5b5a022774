using Cadence.Game;
using Cadence.Tests.Fuzz;
using Xunit;

namespace Cadence.Tests.Core;

public class CSVReaderTests
{
    /// <summary>One line in, the grid's cells of that row out (quote pairs already undone). "|" separates expected cells.</summary>
    [Theory]
    [InlineData("a,,\"b,c\",d", new[] { "a", "", "b,c", "d" })]            // empty cell, quoted comma
    [InlineData("a,b,", new[] { "a", "b" })]                               // trailing comma adds no cell
    [InlineData(",a", new[] { "", "a" })]                                  // leading comma: empty first cell
    [InlineData("a,,,b", new[] { "a", "", "", "b" })]                      // commas in a row
    [InlineData("a,b\r", new[] { "a", "b", "" })]                          // Windows line end: one extra empty cell
    [InlineData("a,\"\"\"word\"\"\",b", new[] { "a", "\"word\"", "b" })]   // doubled quotes around a word
    [InlineData("a,\"\",b", new[] { "a", "\"", "b" })]                     // two quotes alone: one quote
    [InlineData("say \"\"hi\"\",x", new[] { "say \"hi\"", "x" })]          // doubled quotes undone in plain cells too
    [InlineData("  spaced  , x ", new[] { "  spaced  ", " x " })]          // plain cells keep their spaces
    [InlineData("\"a\"b,c", new[] { "a", "b", "c" })]                      // text after a closing quote starts a new cell
    [InlineData("\"open,c", new[] { "\"open", "c" })]                      // an unclosed quote is plain text
    [InlineData("\"x\"\"\",y", new[] { "x\"", "y" })]                      // content ending in a quote pair
    [InlineData("ünï,♪", new[] { "ünï", "♪" })]
    public void Cells_of_one_line(string line, string[] cells)
    {
        var grid = CSVReader.SplitCsvGrid(line, true);
        Assert.Equal(cells.Length + 1, grid.GetLength(0));
        Assert.Equal(2, grid.GetLength(1));
        for (int c = 0; c < cells.Length; c++) Assert.Equal(cells[c], grid[c, 0]);
        Assert.Null(grid[cells.Length, 0]);
    }

    [Fact]
    public void Ragged_lines_give_a_grid_as_wide_as_the_longest_line_plus_one_with_none_in_the_gaps()
    {
        var grid = CSVReader.SplitCsvGrid("k,en,fr\r\nHELLO,Hello\nBYE,Bye,Salut,extra\n", true);

        // 4 pieces (the last one empty after the final '\n') + 1 rows; widest line has 4 cells + 1.
        Assert.Equal(5, grid.GetLength(0));
        Assert.Equal(5, grid.GetLength(1));
        Assert.Equal(new[] { "k", "en", "fr", "", null }, Row(grid, 0));   // CRLF: the extra empty cell
        Assert.Equal(new[] { "HELLO", "Hello", null, null, null }, Row(grid, 1));
        Assert.Equal(new[] { "BYE", "Bye", "Salut", "extra", null }, Row(grid, 2));
        Assert.Equal(new string[5], Row(grid, 3));
        Assert.Equal(new string[5], Row(grid, 4));
    }

    [Fact]
    public void Quoted_line_breaks_never_reach_a_line()
    {
        // Lines are split first, so a quoted "\n" splits the cell across rows.
        var grid = CSVReader.SplitCsvGrid("\"a\nb\",c", true);
        Assert.Equal("\"a", grid[0, 0]);
        Assert.Equal("b\"", grid[0, 1]);
        Assert.Equal("c", grid[1, 1]);
    }

    [Fact]
    public void Empty_text_gives_one_column_and_two_rows_of_none()
    {
        var grid = CSVReader.SplitCsvGrid("", true);
        Assert.Equal(1, grid.GetLength(0));
        Assert.Equal(2, grid.GetLength(1));
        Assert.Null(grid[0, 0]);
        Assert.Null(grid[0, 1]);
    }

    [Fact]
    public void Without_commas_the_line_splits_at_spaces_tabs_and_commas()
    {
        Assert.Equal(new[] { "a", "b", "c", "d" }, CSVReader.SplitCsvLine("a  b\t,c,,d ", false));
    }

    /// <summary>
    /// A line of a few hundred thousand commas, as a packed catalogue of a few hundred bytes can
    /// hold: it must split as fast as any other text of its length, not stall the start-up.
    /// </summary>
    [Fact]
    public void A_flood_of_commas_splits_without_hanging()
    {
        string text = "path,name\na.mp3,A\n" + new string(',', 200_000) + "\n" + new string(',', 200_000);
        int cells = 0;
        Assert.True(Watchdog.Finishes(() => cells = CSVReader.SplitCsvLine(text.Split('\n')[2], true).Length, TimeSpan.FromSeconds(10)),
                    "splitting a line of commas hung");
        Assert.Equal(200_000, cells);
        // Packed, the same catalogue is a few hundred characters.
        string packed = FuzzTargets.Pack(text, System.IO.Compression.CompressionLevel.SmallestSize);
        Assert.True(packed.Length < 1_000, packed.Length + " characters packed");
        OrderedDictionary<string, Song> songs = null;
        Assert.True(Watchdog.Finishes(() => songs = ItemContainer.JsonDecode(packed), TimeSpan.FromSeconds(10)), "reading the catalogue hung");
        Assert.Equal(new[] { "a.mp3" }, songs.Keys);
    }

    /// <summary>
    /// A long line of commas over many empty lines: the grid reads as wide times tall, but what it
    /// holds, and what each reader of it costs, must follow the cells the lines hold.
    /// </summary>
    [Fact]
    public void A_wide_line_over_many_lines_costs_its_cells_not_width_times_height()
    {
        const int n = 20_000;
        string text = new string(',', n) + new string('\n', n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var grid = CSVReader.SplitCsvGrid(text, true);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((n + 1, n + 2), (grid.GetLength(0), grid.GetLength(1)));
        Assert.Equal("", grid[n - 1, 0]);
        Assert.Null(grid[n, 0]);
        Assert.Null(grid[n - 1, n]);
        Assert.True(used < 16 << 20, "the grid took " + used + " bytes");

        foreach (Action read in new Action[]
                 {
                     () => CSVReader.GetFirebaseConfig(text),
                     () => CSVReader.GetConfig("Path,Name\n" + text),
                     () => LocalizationManager.IsValidTable("Key,English\n" + text, out _),
                 })
            Assert.True(Watchdog.Finishes(read, TimeSpan.FromSeconds(10)), "a reader hung on the grid");
    }

    [Theory]
    [InlineData("path,name,bmp,diamonds,isNew||a.mp3,A, 120.5 ,7,1", "A", 120.5f, 7, true)]
    [InlineData("path,name,bmp,diamonds,isNew||a.mp3,  Spaced  ,,x, 1 ", "Spaced", 0f, 0, true)]
    [InlineData("path,name,bmp,diamonds,isNew||a.mp3,\"Say \"\"Hi\"\"\",90,\"5\",0", "Say \"Hi\"", 90f, 5, false)]
    // A trailing comma adds no cell: the field keeps its default.
    [InlineData("path,name,bmp||a.mp3,B,", "B", 130f, 0, false)]
    [InlineData("\"path\",na-me,bmp\na.mp3,C,1e2", "C", 100f, 0, false)]
    public void Catalogue_cells_are_trimmed_unquoted_and_parsed_in_the_invariant_culture(string csv, string name, float bmp, int diamonds, bool isNew)
    {
        var song = CSVReader.GetFirebaseConfig(csv)["a.mp3"];
        Assert.Equal((name, bmp, diamonds, isNew), (song.name, song.bmp, song.diamonds, song.isNew));
    }

    [Theory]
    // Bars pair left to right: three bars are a line break and a bar, a lone bar stays in its cell.
    [InlineData("path,name||a.mp3,A|B|||b.mp3,C")]
    [InlineData("path,name||||a.mp3,\"A||B\"\nb.mp3,C||")]
    [InlineData("path,name|\na.mp3,A\r\n|||")]
    public void The_packed_forms_bar_pairs_break_lines_as_newlines_do(string csv)
    {
        string Read(string text) => string.Join(";", CSVReader.GetFirebaseConfig(text).Values.Select(s => s.path + "=" + s.name));
        Assert.Equal(Read(csv.Replace("||", "\n")), Read(csv));
    }

    private static string[] Row(CsvGrid grid, int r) =>
        Enumerable.Range(0, grid.GetLength(0)).Select(c => grid[c, r]).ToArray();
}
