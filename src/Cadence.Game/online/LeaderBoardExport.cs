using System.Globalization;
using System.Text;
using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The administrators' leaderboard snapshot tool: it writes "Data.csv" in the data folder, in the
/// form the game reads as "LeaderBoard/Data.csv" from the mirrors. The export writes the header
/// and the top rows of every board; the bucket scan walks every board in pages and adds one
/// bucket row per board, its "rank:score" pairs in the score column where the reader looks for
/// them. The file is written once every board has finished, so a board is never left out
/// silently: a board whose query fails ends the tool with no file. Player records are readable
/// whole only to administrators, and each tool first asks the database whether the signed-in
/// player is one, so nobody else gets a file.
/// </summary>
public sealed class LeaderBoardExport
{
    public const string FileName = "Data.csv";
    public const string Header = "boardId,name,fbId,score";
    public const int ExportRows = 10;
    public const int SongScoreCap = 5000;
    public const int TotalScoreCap = 100000;
    public const int MaxFbIdLength = 20;
    public const int bucketAmount = LeaderBoardData.bucketAmount;
    public const string NotAdminMessage = "Only administrators can export the leaderboards";

    /// <summary>The file being built: the header, then player rows, then bucket rows.</summary>
    public string exported = "";

    /// <summary>Board id to its buckets (rank to score), filled by the scan.</summary>
    public readonly Dictionary<string, SortedDictionary<int, int>> bucketData = new(StringComparer.Ordinal);

    public int bucketBoardScaned, bucketBoardTotal;

    /// <summary>Called once per run of a tool: the path written, or null when nothing was written.</summary>
    public Action<string> completed;

    private static string Root => CONFIG_STRING.DBKey_LeaderBoards;

    /// <summary>The screen that runs the export: its requests end with it, and a closed screen gets no file.</summary>
    private readonly Behaviour Owner;

    /// <param name="owner">The screen that started the export (the developer panel).</param>
    public LeaderBoardExport(Behaviour owner) => Owner = owner;

    /// <summary>"Total", then every catalogue song's board, in catalogue order, each once.</summary>
    public static List<string> Boards()
    {
        var boards = new List<string> { LeaderBoardData.TotalBoard };
        if (SongManager.instance.IsAlive())
            foreach (var song in SongManager.instance.songs.Values)
            {
                if (string.IsNullOrEmpty(song?.path)) continue;
                string id = Util.SongToBoardId(song.path);
                if (!boards.Contains(id)) boards.Add(id);
            }
        return boards;
    }

    /// <summary>Asks the database whether the signed-in player is an administrator: only one may read the records' root.</summary>
    private void CheckAdmin(Action<bool> answer)
    {
        if (!Owner.IsAlive()) { answer(false); return; }
        FirebaseSDK.Read(Owner, "LeaderBoardExport " + NotAdminMessage, db => db.Child("Users").OrderByKey().LimitToFirst(1), probe => answer(probe.Ok));
    }

    private void End(string path)
    {
        var done = completed;
        done?.Invoke(path);
    }

    // --- top rows -------------------------------------------------------------------------------

    public void ExportToString() => CheckAdmin(ok =>
    {
        if (!ok) { End(null); return; }
        exported = Header;
        var boards = Boards();
        int finished = 0;
        bool failed = false;
        foreach (string board in boards)
        {
            FirebaseSDK.Read(Owner, "ExportToString " + board,
                db => db.Child(Root).Child(board).OrderByValue().EndAt(board == LeaderBoardData.TotalBoard ? TotalScoreCap : SongScoreCap).LimitToLast(ExportRows),
                read =>
                {
                    if (!read.Ok)
                    {
                        failed = true;
                        BoardDone();
                        return;
                    }
                    ExportRowsOf(board, read.Value, BoardDone);
                });
        }

        void BoardDone()
        {
            finished++;
            Log.Info("ExportToString: boardDone:" + finished);
            if (finished < boards.Count) return;
            if (failed) { Log.Error("[ExportToString] a board could not be read: no file written"); End(null); return; }
            End(Save());
        }
    });

    /// <summary>Reads the record of every child of a board and appends a row for each record with a name.</summary>
    private void ExportRowsOf(string board, DataSnapshot snapshot, Action done)
    {
        var children = snapshot?.Children.ToList() ?? new List<DataSnapshot>();
        if (children.Count == 0) { done(); return; }
        int returned = 0;
        foreach (var child in children)
        {
            long score = AsLong(child.Value) ?? 0;
            FirebaseSDK.GetValueFromDB(Owner, UserEntry.UsersRoot + child.Key, record =>
            {
                if (!record.Ok) Log.Error("[ExportToString] the record of " + child.Key + " could not be read");
                else if (record.Value.Exists)
                {
                    var entry = new UserEntry(record.Value);
                    if (!string.IsNullOrEmpty(entry.name))
                    {
                        string fb = entry.fbId ?? "";
                        if (fb.Length > MaxFbIdLength) fb = "";
                        exported += "\n" + new StringBuilder().AppendCell(board, first: true).AppendCell(entry.name).AppendCell(fb)
                            .AppendCell(score.ToString(CultureInfo.InvariantCulture));
                    }
                }
                if (++returned == children.Count) done();
            });
        }
    }

    // --- rank buckets ---------------------------------------------------------------------------

    public void RankBuckets() => CheckAdmin(ok =>
    {
        if (!ok) { End(null); return; }
        var boards = Boards();
        bucketBoardScaned = 0;
        bucketBoardTotal = boards.Count;
        Log.Info("bucketBoardTotal: " + bucketBoardTotal);
        scanFailed = false;
        foreach (string board in boards) RankBuckets_Query(board, 0, 0, 0);
    });

    private bool scanFailed;

    /// <summary>Reads one page of a board: the <see cref="bucketAmount"/> highest scores at or below <paramref name="beginScore"/>.</summary>
    public void RankBuckets_Query(string boardId, int beginScore, int endScore, int rank)
    {
        if (!bucketData.TryGetValue(boardId, out var map)) bucketData[boardId] = map = new SortedDictionary<int, int>();
        if (beginScore > 0) map[rank] = endScore;
        FirebaseSDK.Read(Owner, "UpdateScoreData " + boardId, db =>
        {
            var query = db.Child(Root).Child(boardId).OrderByValue();
            if (beginScore > 0) query = query.EndAt(beginScore);
            return query.LimitToLast(bucketAmount);
        }, read =>
        {
            if (!read.Ok)
            {
                scanFailed = true;
                BoardScanned();
                return;
            }
            var scores = read.Value.Children.Select(c => AsLong(c.Value) ?? 0).OrderBy(v => v).ToList();
            if (scores.Count == 0)
            {
                Log.Info("End Scan: " + boardId);
                BoardScanned();
                return;
            }
            long low = scores[0], high = scores[^1];
            // A run of equal scores must not hold the walk in place.
            if (low == beginScore) low--;
            if (low < 1)
            {
                Log.Info("End Scan: " + (bucketBoardScaned + 1) + "-" + boardId);
                BoardScanned();
                return;
            }
            int step = rank < 25000 ? 5000 : 10000;
            RankBuckets_Query(boardId, (int)low, (int)Math.Min(high, int.MaxValue), rank + step);
        });
    }

    private void BoardScanned()
    {
        bucketBoardScaned++;
        if (bucketBoardScaned < bucketBoardTotal) return;
        if (scanFailed) { Log.Error("[RankBuckets] a board could not be read: no file written"); End(null); return; }
        End(RankBuckets_SaveFile());
    }

    /// <summary>Appends one bucket row per board (pairs in the score column) and writes the file.</summary>
    public string RankBuckets_SaveFile()
    {
        Log.Info("UpdatRankBuckets_SaveFile");
        // A scan run alone still writes the header, or the reader would take its first bucket row for one.
        if (string.IsNullOrEmpty(exported)) exported = Header;
        foreach (var (board, buckets) in bucketData)
        {
            if (buckets.Count == 0) continue;
            string pairs = string.Join(" ", buckets.Select(b => b.Key.ToString(CultureInfo.InvariantCulture) + ":" + b.Value.ToString(CultureInfo.InvariantCulture)));
            exported += "\n" + new StringBuilder().AppendCell(board, first: true).AppendCell("").AppendCell("").AppendCell(pairs);
        }
        return Save();
    }

    private string Save()
    {
        string path = FileHelper.LocalPath(FileName);
        Log.Warning(FileName);
        FileHelper.SaveFile(exported, path);
        return path;
    }

    private static long? AsLong(object v) => v switch
    {
        long l => l,
        double d when d == Math.Floor(d) && Math.Abs(d) < 9e15 => (long)d,
        string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) => l,
        _ => null,
    };
}
