using Cadence.Engine;

namespace Cadence.Game.Online;

/// <summary>Score reports after a run.</summary>
public partial class CoreUser
{
    /// <summary>
    /// Reports a run's new personal best on the song's board of that mode, with the local overall
    /// total. Imported songs (and the player's own published songs among them) have no boards.
    /// The record may hold higher scores from another device: they are read first and kept, so a
    /// report never lowers a score in the cloud.
    /// </summary>
    public void ReportScore(int score, string songID, SONG_MODE mode)
    {
        if (user == null || string.IsNullOrEmpty(songID)) return;
        if (IsLocalSong(songID)) return;
        string board = SongModeManager.GetSongKey(Util.SongToBoardId(songID), mode);
        long total = Configuration.GetBestScore(LeaderBoardData.TotalBoard, SONG_MODE.NORMAL);
        var entry = user;
        // The record on this device follows at once (the result screen ranks with it) ...
        Raise(entry, board, score);
        Raise(entry, LeaderBoardData.TotalBoard, total);
        entry.SetMyRank(board);
        entry.SetMyRank(LeaderBoardData.TotalBoard);
        // ... and the cloud's, which may hold higher scores from another device, is read before the write.
        string key = (entry.profileKey ?? UserEntry.UsersRoot + entry.auId) + "/" + FB_DB_KEY.score;
        FirebaseSDK.GetValueFromDB(this, key, snapshot =>
        {
            if (!ReferenceEquals(user, entry)) return;
            // A read that failed leaves the device's own scores to be sent.
            if (snapshot.Ok) KeepHigherScores(entry, snapshot.Value);
            // The score map may have been replaced meanwhile (a sign-in's upload): the report's own values still count.
            long best = Math.Max(score, entry.scores.TryGetValue(board, out long had) ? had : 0);
            long sum = Math.Max(total, entry.scores.TryGetValue(LeaderBoardData.TotalBoard, out long hadTotal) ? hadTotal : 0);
            entry.SaveScores(board, best, sum);
            entry.SetMyRank(board);
            entry.SetMyRank(LeaderBoardData.TotalBoard);
            Log.Info("[ReportScore] " + board + " " + best);
        });
    }

    private static void Raise(UserEntry entry, string board, long score)
    {
        if (!entry.scores.TryGetValue(board, out long had) || had < score) entry.scores[board] = score;
    }

    /// <summary>Raises every score of the entry to the record's where the record's is higher.</summary>
    internal static void KeepHigherScores(UserEntry entry, DataSnapshot scores)
    {
        if (entry == null) return;
        foreach (var (board, v) in UserEntry.ReadScores(scores))
            if (!entry.scores.TryGetValue(board, out long mine) || mine < v) entry.scores[board] = v;
    }
}
