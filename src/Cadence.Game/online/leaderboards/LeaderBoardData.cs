using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Animation;
using WebRequest = Cadence.Engine.Web.WebRequest;

namespace Cadence.Game.Online.Leaderboards;

/// <summary>What a leaderboard screen draws; the board data calls it back as its loads end.</summary>
public interface ILeaderBoardView
{
    /// <summary>Runs the data's routines (downloads); the screen's own component.</summary>
    Behaviour Host { get; }

    /// <summary>The screen is on screen (a result for a closed screen is kept, not drawn).</summary>
    bool IsShowing { get; }

    void ShowLoading(bool on);

    /// <summary>The screen part of showing a tab: hide the own row and every row.</summary>
    void HideRows();

    void ShowEntries(List<UserEntry> entries, bool isGlobal);

    /// <summary>The global load failed: say so, in the player's words for <paramref name="failure"/>, with a way to try again.</summary>
    void ShowFailed(OnlineFailure failure);
}

/// <summary>
/// The snapshot of one screen class, kept for the app's run: the first successful download fills
/// it and it is never refreshed. Each screen class holds its own, so two kinds of leaderboard
/// screen download the snapshot once each.
/// </summary>
public sealed class LeaderBoardCache
{
    public Dictionary<string, List<UserEntry>> offlineData = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<int, int>> bucketData = new(StringComparer.Ordinal);
}

/// <summary>
/// The data of one leaderboard screen: which board it shows, the global rows (from the mirrors'
/// snapshot when the board is in it, else the top of the board in the database), the friends'
/// rows, the player's score and his rank or its estimate. The screen only draws what this hands
/// it through <see cref="ILeaderBoardView"/>.
/// </summary>
public sealed class LeaderBoardData
{
    public const string TotalBoard = "Total";
    public const string SnapshotFile = "LeaderBoard/Data.csv";
    public const string RankBucketsRoot = "RankBuckets";
    /// <summary>The deepest rank loaded to find the player's exact rank.</summary>
    public const int maximumRankLoaded = 999;
    /// <summary>Page size of the administrators' bucket scan.</summary>
    public const int bucketAmount = 5000;
    /// <summary>Ranks 1 to this become rows of a database board.</summary>
    public const int RowsKept = 19;
    /// <summary>The rank of a player who is not among the loaded rows and has no bucket.</summary>
    public const long UnrankedRank = 1000;
    /// <summary>The estimate curve gives millions of players.</summary>
    public const float RankCurveScale = 1000000f;

    private readonly ILeaderBoardView view;
    private readonly LeaderBoardCache cache;

    public Song song;
    public SONG_MODE songMode;
    public string boardID = TotalBoard;
    public int myScore;
    public long myRank;
    public List<UserEntry> globalList;
    public List<UserEntry> friendList;
    public bool isLoadingGlobal;
    public bool activedGlobal;
    /// <summary>Rows asked from the database when the player's own rank is not wanted.</summary>
    public int limit = 20;
    /// <summary>0 (score equal to the lowest snapshot score) to 1 (score 0) -> millions of players between.</summary>
    public AnimationCurve rankCurve = DefaultRankCurve();

    /// <summary>The load in progress: a new board or load cancels its requests and its download, so no older answer is drawn.</summary>
    private readonly OnlineLoad boardLoad = new();

    public LeaderBoardData(ILeaderBoardView view, LeaderBoardCache cache)
    {
        this.view = view;
        this.cache = cache ?? new LeaderBoardCache();
    }

    public LeaderBoardCache Cache => cache;

    /// <summary>Few players sit just below the snapshot's last row, many near a score of 0.</summary>
    public static AnimationCurve DefaultRankCurve() => new(
        new Keyframe(0f, 0f, 0f, 0.002f),
        new Keyframe(0.5f, 0.002f, 0.01f, 0.01f),
        new Keyframe(0.9f, 0.012f, 0.05f, 0.05f),
        new Keyframe(1f, 0.03f, 0.25f, 0f));

    private static bool SignedIn => CoreUser.instance.IsAlive() && CoreUser.instance.user != null;
    private static UserEntry Me => SignedIn ? CoreUser.instance.user : null;

    /// <summary>The board of a song in a mode; "Total" without a song.</summary>
    public static string BoardIdOf(Song song, SONG_MODE mode) =>
        song == null || string.IsNullOrEmpty(song.path) ? TotalBoard : SongModeManager.GetSongKey(Util.SongToBoardId(song.path), mode);

    /// <summary>Points the screen at a board; false when it already holds the loaded global list of that board.</summary>
    public bool SetupBoard(Song song, SONG_MODE mode)
    {
        if (globalList != null && ReferenceEquals(this.song, song) && songMode == mode && boardID == BoardIdOf(song, mode)) return false;
        this.song = song;
        songMode = mode;
        boardID = BoardIdOf(song, mode);
        isLoadingGlobal = false;
        globalList = null;
        friendList = null;
        myRank = 0;
        boardLoad.Cancel();
        return true;
    }

    /// <summary>The player's best on the board, read from this device's records.</summary>
    public int ReadMyScore() => Configuration.GetBestScore(song != null ? song.path : boardID, song != null ? songMode : SONG_MODE.NORMAL);

    public void ShowLeaderBoard(bool isGlobal)
    {
        myScore = ReadMyScore();
        activedGlobal = isGlobal;
        view.HideRows();
        if (isGlobal)
        {
            if (isLoadingGlobal) { view.ShowLoading(true); return; }
            if (globalList != null) { view.ShowEntries(globalList, true); return; }
            AnalyticHelper.FireEvent(FIRE_EVENT.Global_Rank_View, new AnalyticsParams { ["item_id"] = boardID });
            view.ShowLoading(true);
            isLoadingGlobal = true;
            GetOfflineData();
            return;
        }
        if (friendList == null)
        {
            AnalyticHelper.FireEvent(FIRE_EVENT.Friend_Rank_View, new AnalyticsParams { ["item_id"] = boardID });
            friendList = CoreUser.instance.IsAlive() ? CoreUser.instance.GetFriendList(boardID) : new List<UserEntry>();
        }
        view.ShowLoading(false);
        view.ShowEntries(friendList, false);
    }

    // --- the global load ------------------------------------------------------------------------

    public void GetOfflineData()
    {
        if (cache.offlineData.Count > 0) { ProcessOfflineData(); return; }
        var host = view.Host;
        if (!host.IsAlive()) { EndLoad(); return; }
        var load = boardLoad.Next();
        SongFiles.retry_times = 0;
        var download = host.StartCoroutine(IEDownloaCSVData(SnapshotFile, (ok, text) =>
        {
            if (load.IsCancellationRequested) return;
            if (!ok)
            {
                Log.Warning("[LeaderBoard] the snapshot could not be downloaded from any mirror");
                EndLoad();
                return;
            }
            CSVReader.GetLeaderBoard(text, (rows, buckets) =>
            {
                cache.offlineData = rows;
                cache.bucketData = buckets;
            });
            ProcessOfflineData();
        }));
        // A load cancelled before the snapshot came stops its download (after the routine's current step); the snapshot is not kept.
        load.Register(() => MainThread.Post(() => { if (host.IsAlive()) host.StopCoroutine(download); }));
    }

    /// <summary>The mirror address of a file that sits beside the mirror's "Songs/MIDI/" folder, for one attempt; null when the mirrors are used up.</summary>
    public static string MirrorFileUrl(string fileName)
    {
        // The song-file attempt counter decides the mirror (first once, every later one twice).
        if (SongManager.RemotePath(Path.GetFileName(fileName), true) == null) return null;
        var mirrors = SongFiles.songPaths;
        int index = SongFiles.retry_times / 2;
        if (mirrors == null || index >= mirrors.Count) return null;
        string root = mirrors[index];
        if (!root.EndsWith("/", StringComparison.Ordinal)) root += "/";
        root = root.Replace("Songs/MIDI/", "");
        return root + string.Join("/", fileName.Split('/').Select(Uri.EscapeDataString));
    }

    /// <summary>Downloads a file from the content mirrors, trying the next mirror after each failure.</summary>
    public IEnumerator IEDownloaCSVData(string fileName, Action<bool, string> completed)
    {
        while (true)
        {
            string url = MirrorFileUrl(fileName);
            if (url == null) { completed?.Invoke(false, null); yield break; }
            using var request = WebRequest.Get(url);
            request.timeout = 20f;
            request.maxBytes = 4L * 1024 * 1024;
            yield return request.Send();
            if (request.error == null) { completed?.Invoke(true, request.text); yield break; }
            Log.Info("[LeaderBoard] " + url + ": " + request.error);
        }
    }

    /// <summary>The global rows from the snapshot when the board is in it; otherwise the database is asked.</summary>
    public void ProcessOfflineData()
    {
        var load = boardLoad.Next();
        if (!cache.offlineData.TryGetValue(boardID, out var rows))
        {
            globalList = new List<UserEntry>();
            if (SignedIn) GetUpperScore(myScore, (rank, _) => GetBellowList(rank, load), load);
            else
            {
                Log.Info("Load public leaderboard");
                GetBellowList(0, load);
            }
            return;
        }
        EndLoad();
        var me = Me;
        if (me == null)
        {
            SortAndRank(rows);
            view.ShowEntries(rows, true);
            return;
        }
        if (rows.Any(r => r.auId != null && r.auId == me.auId)) { view.ShowEntries(rows, true); return; }
        SortAndRank(rows);
        myRank = 0;
        long lowest = rows.Count > 0 ? Score(rows[^1]) : 0;
        if (rows.Count > 0 && lowest >= myScore)
        {
            myRank = EstimateRank(rankCurve, myScore, lowest, rows.Count);
            Log.Info("[LeaderBoard] estimate at " + (lowest > 0 ? ((float)myScore / lowest).ToString(CultureInfo.InvariantCulture) : "1"));
        }
        var mine = new UserEntry { name = me.name, fbId = me.fbId, auId = me.auId, photoUrl = me.photoUrl };
        mine.scores[boardID] = myScore;
        mine.ranks[boardID] = myRank;
        rows.Add(mine);
        if (rows.Count == 1 || lowest < myScore) SortAndRank(rows);
        view.ShowEntries(rows, true);
    }

    /// <summary>
    /// The estimated rank of a score at or below the lowest listed snapshot score: the curve at
    /// 1 - score/lowest, in millions, after the listed rows. A lowest score of 0 (or less) puts the
    /// player right after the listed rows instead of dividing by it.
    /// </summary>
    public static long EstimateRank(AnimationCurve curve, int score, long lowest, int listed)
    {
        float t = lowest > 0 ? 1f - Math.Clamp((float)score / lowest, 0f, 1f) : 0f;
        float between = curve == null ? 0f : curve.Evaluate(t) * RankCurveScale;
        if (float.IsNaN(between) || between < 0f) between = 0f;
        return (long)between + listed;
    }

    private void SortAndRank(List<UserEntry> rows)
    {
        rows.Sort((a, b) => Score(b).CompareTo(Score(a)));
        for (int i = 0; i < rows.Count; i++) rows[i].ranks[boardID] = i + 1;
    }

    private long Score(UserEntry e) => e.scores.TryGetValue(boardID, out long s) ? s : 0;

    /// <summary>The rank bucket that holds a score: rank and score of the first bucket at or above it; rank 0 when there is none.</summary>
    public void GetUpperScore(int score, Action<int, int> onLoaded, CancellationToken load)
    {
        var host = view.Host;
        if (!host.IsAlive()) { onLoaded(0, int.MaxValue); return; }
        string board = boardID;
        FirebaseSDK.Read(host, "GetUpperScore", db => db.Child(RankBucketsRoot).Child(board).OrderByValue().StartAt(score).LimitToFirst(1), read =>
        {
            // A board without buckets, or one that cannot be read now, ranks from the rows alone.
            if (!read.Ok) { onLoaded(0, int.MaxValue); return; }
            foreach (var child in read.Value.Children)
                if (int.TryParse(child.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int rank)
                    && AsInt(child.Value) is int value)
                {
                    onLoaded(rank, value);
                    return;
                }
            onLoaded(0, int.MaxValue);
        }, load);
    }

    /// <summary>Loads the top of the board from the database, and the player's rank when he is among it.</summary>
    public void GetBellowList(int rankPoint, CancellationToken load)
    {
        int n = SignedIn && rankPoint < maximumRankLoaded ? maximumRankLoaded : Math.Max(1, limit);
        myRank = rankPoint;
        var host = view.Host;
        if (!host.IsAlive()) { EndLoad(); return; }
        string board = boardID;
        string root = CONFIG_STRING.DBKey_LeaderBoards;
        FirebaseSDK.Read(host, "GetBellowList " + board, db => db.Child(root).Child(board).OrderByValue().LimitToLast(n), read =>
        {
            if (!read.Ok) { HandleError(read.Failure); return; }
            var children = read.Value.Children.ToList();
            if (children.Count == 0) { HandleError(OnlineFailure.None); return; }
            Log.Info("Total list: " + children.Count);
            string myId = Me?.auId;
            var list = new List<UserEntry>();
            long rank = children.Count;
            foreach (var child in children)
            {
                if (myId != null && child.Key == myId) myRank = rank;
                if (rank <= RowsKept) list.Add(new UserEntry(child, board, rank));
                rank--;
            }
            if (myRank == 0) myRank = UnrankedRank;
            globalList = list;
            UpdateEntries(load);
        }, load);
    }

    /// <summary>
    /// Fills every loaded row from its player's public profile (one read a row); the rows are
    /// drawn once every read has returned. A row whose profile cannot be read keeps its score and
    /// shows no name, as a row of a player without a record.
    /// </summary>
    private void UpdateEntries(CancellationToken load)
    {
        var list = globalList;
        int returned = 0;
        var host = view.Host;
        if (list.Count == 0 || !host.IsAlive()) { Drawn(list); return; }
        foreach (var entry in list)
        {
            var row = entry;
            UserEntry.GetPublicRecord(host, row.auId, record =>
            {
                try
                {
                    if (record.Ok && record.Value.Exists)
                    {
                        long kept = row.scores.TryGetValue(boardID, out long s) ? s : 0;
                        row.Bind(record.Value);
                        row.scores[boardID] = kept;
                    }
                }
                catch (Exception e) { Log.Error("[UpdateEntries] " + e); }
                if (++returned == list.Count) Drawn(list);
            }, load);
        }
    }

    private void Drawn(List<UserEntry> list)
    {
        isLoadingGlobal = false;
        Log.Info("InsertEntries globalList " + list.Count);
        view.ShowLoading(false);
        if (view.IsShowing) view.ShowEntries(list, true);
    }

    /// <summary>
    /// Ends a load that gave no rows: an empty board (<see cref="OnlineFailure.None"/>) shows
    /// that it has no scores; a failed one says it could not be loaded, with a retry.
    /// </summary>
    public void HandleError(OnlineFailure failure)
    {
        EndLoad();
        if (failure == OnlineFailure.None) { Log.Info("[LeaderBoard] the board " + boardID + " has no scores"); return; }
        Log.Warning("[LeaderBoard] the board " + boardID + " could not be loaded: " + failure);
        if (view.IsShowing) view.ShowFailed(failure);
    }

    /// <summary>The retry of a board that failed to load.</summary>
    public void Retry()
    {
        if (isLoadingGlobal) return;
        globalList = null;
        ShowLeaderBoard(true);
    }

    private void EndLoad()
    {
        isLoadingGlobal = false;
        view.ShowLoading(false);
    }

    /// <summary>The friends' records have loaded: rebuild the friends' rows; the global tab loads again on its next view.</summary>
    public void FriendLoaded()
    {
        Log.Info("FriendLoaded");
        friendList = CoreUser.instance.IsAlive() ? CoreUser.instance.GetFriendList(boardID) : new List<UserEntry>();
        globalList = null;
        Log.Info("completeLoad");
        if (view.IsShowing) ShowLeaderBoard(false);
    }

    private static int? AsInt(object v) => v switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) => i,
        _ => null,
    };
}
