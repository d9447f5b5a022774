using System.Globalization;

namespace Cadence.Game.Core;

/// <summary>
/// The leaderboard snapshot that the content mirrors serve ("LeaderBoard/Data.csv"). The
/// administrators' export writes this format and the game reads it here, so the two must agree:
///
///   boardId,name,fbId,score                 header; the columns are found by name, in any order
///   cadence_night_drive,"Ann, the bold",,4210   a player row (fbId may be empty)
///   cadence_night_drive,,,1:4900 25:3100    a bucket row: empty name, "rank:score" pairs split by spaces
///
/// Cells follow the shared CSV splitter (double quotes around a cell, doubled quotes inside) and
/// are trimmed. A row with an empty board id is skipped; a score that is not an integer counts 0;
/// only the first bucket row of a board is read, and a pair that is not two integers is skipped.
/// </summary>
public static partial class CSVReader
{
    public const string LeaderBoardColumnBoard = "boardId";
    public const string LeaderBoardColumnName = "name";
    public const string LeaderBoardColumnFbId = "fbId";
    public const string LeaderBoardColumnScore = "score";

    /// <summary>
    /// Parses a snapshot and calls <paramref name="completed"/> once, synchronously, with the player
    /// rows per board (in file order, each with its score on that board) and the bucket map (rank to
    /// score) per board. An empty or missing text gives two empty maps.
    /// </summary>
    public static void GetLeaderBoard(string csvText,
        Action<Dictionary<string, List<UserEntry>>, Dictionary<string, Dictionary<int, int>>> completed)
    {
        var rows = new Dictionary<string, List<UserEntry>>(StringComparer.Ordinal);
        var buckets = new Dictionary<string, Dictionary<int, int>>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(csvText))
        {
            int board = -1, name = -1, fbId = -1, score = -1;
            bool header = true;
            ForEachRow(csvText, cells =>
            {
                if (header)
                {
                    header = false;
                    for (int i = 0; i < cells.Count; i++)
                        switch ((cells[i] ?? "").Trim())
                        {
                            case LeaderBoardColumnBoard: board = i; break;
                            case LeaderBoardColumnName: name = i; break;
                            case LeaderBoardColumnFbId: fbId = i; break;
                            case LeaderBoardColumnScore: score = i; break;
                        }
                    return;
                }
                string boardId = Cell(cells, board);
                if (boardId.Length == 0) return;
                string playerName = Cell(cells, name);
                string scoreText = Cell(cells, score);
                if (playerName.Length > 0)
                {
                    var entry = new UserEntry { name = playerName };
                    entry.SetFBID(Cell(cells, fbId));
                    entry.scores[boardId] = ParseInt(scoreText) ?? 0;
                    if (!rows.TryGetValue(boardId, out var list)) rows[boardId] = list = new List<UserEntry>();
                    list.Add(entry);
                }
                else if (!buckets.ContainsKey(boardId))
                    buckets[boardId] = ParseBuckets(scoreText);
            });
        }
        completed?.Invoke(rows, buckets);
    }

    private static Dictionary<int, int> ParseBuckets(string text)
    {
        var map = new Dictionary<int, int>();
        foreach (var piece in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = piece.Split(':');
            // A rank given twice keeps its first score: the export writes each rank once.
            if (pair.Length == 2 && ParseInt(pair[0]) is int rank && ParseInt(pair[1]) is int value) map.TryAdd(rank, value);
        }
        return map;
    }

    private static string Cell(List<string> cells, int column) =>
        column >= 0 && column < cells.Count ? (cells[column] ?? "").Trim() : "";

    private static int? ParseInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
}
