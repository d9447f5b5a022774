using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The score upload of a later sign-in: the device's bests go up with the profile, but a board
/// the record already holds higher (played on another device) keeps the record's score, so a
/// sign-in never lowers what the leaderboards show.
/// </summary>
public partial class CoreUser
{
    /// <summary>Uploads the device's best scores merged with the record's, the higher of the two per board.</summary>
    public void UploadSignInScores()
    {
        var entry = user;
        if (entry == null) return;
        UpdateMyScores();
        var device = entry.scores;
        FirebaseSDK.GetValueFromDB(this, entry.profileKey + "/" + FB_DB_KEY.score, snapshot =>
        {
            if (!ReferenceEquals(user, entry)) return;
            if (!snapshot.Ok)
            {
                // Without the record's scores an upload could lower them: the profile goes up alone.
                Log.Warning("[UploadSignInScores] the record's scores could not be read; the scores go up at the next new best");
                entry.SaveProfiles(withScores: false);
                return;
            }
            entry.scores = MergeHigher(device, UserEntry.ReadScores(snapshot.Value));
            entry.SaveProfiles();
        });
    }

    /// <summary>
    /// Per board the higher score of the two maps; "Total" is the higher of the record's total and
    /// the sum of the merged normal boards (mode boards carry a mode prefix and count in no total).
    /// </summary>
    public static Dictionary<string, long> MergeHigher(IReadOnlyDictionary<string, long> device, IReadOnlyDictionary<string, long> record)
    {
        var merged = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var map in new[] { device, record })
        {
            if (map == null) continue;
            foreach (var (board, score) in map)
            {
                if (board == "Total" || score <= 0) continue;
                merged[board] = merged.TryGetValue(board, out long had) ? Math.Max(had, score) : score;
            }
        }
        long sum = 0;
        foreach (var (board, score) in merged)
            if (!IsModeBoard(board)) sum += score;
        long recordTotal = record != null && record.TryGetValue("Total", out long t) ? t : 0;
        merged["Total"] = Math.Max(sum, recordTotal);
        return merged;
    }

    private static bool IsModeBoard(string board) =>
        board.StartsWith(SONG_MODE.HARD + "_", StringComparison.Ordinal) || board.StartsWith(SONG_MODE.ENDLESS + "_", StringComparison.Ordinal);
}
