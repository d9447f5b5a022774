using System.Text.RegularExpressions;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>Every key the game's code asks the table for is in the table, in every language.</summary>
public sealed class TableKeysTests
{
    private static readonly Regex Lookup = new(@"(?:GetLocalizedValue|\bT|\bL|Localized|LocalizedLabel\.Bind\([^,()]+,)\s*\(?\s*""([A-Z][A-Z0-9_]{2,})""", RegexOptions.Compiled);

    private static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cadence.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository not found");
    }

    private sealed class Table
    {
        private readonly CsvGrid grid;
        private readonly Dictionary<string, int> rows = new(StringComparer.Ordinal);
        public readonly SortedSet<string> missing = new(StringComparer.Ordinal);

        public Table(string root)
        {
            grid = CSVReader.SplitCsvGrid(File.ReadAllText(Path.Combine(root, "assets", "localization.csv")), true);
            for (int r = 1; r < grid.GetLength(1); r++) if (!string.IsNullOrWhiteSpace(grid[0, r])) rows.TryAdd(grid[0, r].Trim(), r);
        }

        /// <summary>Notes the key as missing when it has no row, or no text in some language.</summary>
        public void Check(string key, string where)
        {
            if (!rows.TryGetValue(key, out int r)) { missing.Add(key + " (" + where + ")"); return; }
            for (int c = 1; c < grid.GetLength(0) && !string.IsNullOrWhiteSpace(grid[c, 0]); c++)
                if (string.IsNullOrWhiteSpace(grid[c, r])) missing.Add(key + " has no " + grid[c, 0]);
        }
    }

    /// <summary>The table is read first row first: a second row of a key would never be shown, whatever it says.</summary>
    [Fact]
    public void Each_key_has_one_row()
    {
        var grid = CSVReader.SplitCsvGrid(File.ReadAllText(Path.Combine(Repo(), "assets", "localization.csv")), true);
        var twice = Enumerable.Range(1, grid.GetLength(1) - 1).Select(r => grid[0, r]?.Trim()).Where(k => !string.IsNullOrEmpty(k))
            .GroupBy(k => k, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "more than one row: " + string.Join(", ", twice));
    }

    [Fact]
    public void Every_key_the_code_reads_has_a_text_in_every_language()
    {
        string root = Repo();
        var table = new Table(root);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Cadence.Game"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Lookup.Matches(File.ReadAllText(file)))
                table.Check(m.Groups[1].Value, Path.GetFileName(file));
        Assert.True(table.missing.Count == 0, "not in the table:\n" + string.Join("\n", table.missing));
    }

    /// <summary>The song list's tabs are named by their tags, looked up in capitals: the built-in tags need a text each.</summary>
    [Fact]
    public void Every_built_in_tag_of_the_song_list_has_a_text_in_every_language()
    {
        string root = Repo();
        var table = new Table(root);
        foreach (var tag in Util.StringToList(RemoteConfig.BuiltIn.Song_Tags).Concat(SongFilter.SpecialTags))
            table.Check(tag.Trim().ToUpperInvariant(), "song list tag");
        // The genres of the built-in catalogue are tags too.
        var catalogue = CSVReader.SplitCsvGrid(File.ReadAllText(Path.Combine(root, "assets", "songs", "SongConfig.csv")), true);
        int tagColumn = Enumerable.Range(0, catalogue.GetLength(0)).First(c => catalogue[c, 0] == "tags");
        for (int r = 1; r < catalogue.GetLength(1); r++)
            foreach (var tag in (catalogue[tagColumn, r] ?? "").Split(','))
                if (tag.Trim().Length > 0) table.Check(tag.Trim().ToUpperInvariant(), "catalogue tag");
        Assert.True(table.missing.Count == 0, "not in the table:\n" + string.Join("\n", table.missing));
    }
}
