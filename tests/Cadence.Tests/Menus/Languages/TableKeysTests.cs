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

    [Fact]
    public void Every_key_the_code_reads_has_a_text_in_every_language()
    {
        string root = Repo();
        var grid = CSVReader.SplitCsvGrid(File.ReadAllText(Path.Combine(root, "assets", "localization.csv")), true);
        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int r = 1; r < grid.GetLength(1); r++) if (!string.IsNullOrWhiteSpace(grid[0, r])) rows.TryAdd(grid[0, r].Trim(), r);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Cadence.Game"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Lookup.Matches(File.ReadAllText(file)))
            {
                string key = m.Groups[1].Value;
                if (!rows.TryGetValue(key, out int r)) { missing.Add(key + " (" + Path.GetFileName(file) + ")"); continue; }
                for (int c = 1; c < grid.GetLength(0) && !string.IsNullOrWhiteSpace(grid[c, 0]); c++)
                    if (string.IsNullOrWhiteSpace(grid[c, r])) missing.Add(key + " has no " + grid[c, 0]);
            }
        // The tags the song strip shows by default and those of the built-in catalogue are keys too.
        var tags = RemoteConfig.BuiltIn.Song_Tags.Split(',').Select(t => t.Trim().ToUpperInvariant());
        var catalogue = CSVReader.SplitCsvGrid(File.ReadAllText(Path.Combine(root, "assets", "songs", "SongConfig.csv")), true);
        int tagColumn = Enumerable.Range(0, catalogue.GetLength(0)).First(c => catalogue[c, 0] == "tags");
        for (int r = 1; r < catalogue.GetLength(1); r++)
            tags = tags.Concat((catalogue[tagColumn, r] ?? "").Split(',').Select(t => t.Trim().ToUpperInvariant()));
        foreach (var tag in tags.Where(t => t.Length > 0).Distinct())
            if (!rows.ContainsKey(tag)) missing.Add(tag + " (a tag)");
        Assert.True(missing.Count == 0, "not in the table:\n" + string.Join("\n", missing));
    }
}
