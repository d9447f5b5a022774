using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The administrators' statistics export: every player record becomes one line of "stats.csv"
/// with his total and per-song best scores, dates, language, version and a few counters of his
/// backup. The whole "Users" node is readable only to administrators (the database's rules), so
/// the export does nothing for anybody else. Cells are quoted where they need it, so a song or
/// player name with a comma keeps every column in place.
/// </summary>
public partial class CoreUser
{
    public const string StatsFile = "stats.csv";
    public const int StatsRecordsPerFrame = 200;
    public static readonly string[] StatsBackupKeys = { "retry", "revive", "diamonds", "perfect_count", "selected_theme" };
    private static readonly string[] StatsBackupColumns = { "Retry", "Revive", "Diamonds", "PerfectCount", "SelectedTheme" };

    /// <summary>Set when an export ends: the file written, or null when it was refused or failed (tests and the panel read it).</summary>
    public event Action<string> statsExported;

    /// <summary>Reads every player record once and writes "stats.csv", for <paramref name="owner"/> (the screen that asked; the account layer without one): a closed screen gets no file.</summary>
    public void GetStats(Behaviour owner = null)
    {
        owner ??= this;
        if (!FirebaseSDK.instance.IsAlive()) { statsExported?.Invoke(null); return; }
        FirebaseSDK.Read(owner, "GetStats", db => db.Child("Users"), read =>
        {
            if (!read.Ok)
            {
                if (read.Failure == OnlineFailure.Denied) Log.Warning("[GetStats] only administrators may read every record");
                statsExported?.Invoke(null);
                return;
            }
            owner.StartCoroutine(ParseStatsData(read.Value));
        });
    }

    /// <summary>The catalogue songs whose columns the table has, in catalogue order.</summary>
    private static List<Song> StatsSongs() =>
        SongManager.instance.IsAlive() ? SongManager.instance.songs.Values.Where(s => s != null && !string.IsNullOrEmpty(s.path)).ToList() : new List<Song>();

    public IEnumerator ParseStatsData(DataSnapshot data)
    {
        var songs = StatsSongs();
        var text = new StringBuilder();
        var header = new StringBuilder().AppendCell("Total", first: true);
        foreach (var song in songs) header.AppendCell(song.name);
        foreach (var column in new[] { "createdDate", "lastDate", "lang", "version" }.Concat(StatsBackupColumns)) header.AppendCell(column);
        text.Append(header).Append('\n');
        var children = data?.Children.ToList() ?? new List<DataSnapshot>();
        Log.Info("[ParseStatsData] records: " + children.Count);
        int done = 0;
        foreach (var child in children)
        {
            text.Append(StatsLine(new UserEntry(child), songs)).Append('\n');
            if (++done % StatsRecordsPerFrame == 0)
            {
                Log.Info("[ParseStatsData] " + done);
                yield return null;
            }
        }
        string path = FileHelper.LocalPath(StatsFile);
        FileHelper.SaveFile(text.ToString(), path);
        Log.Info("[ParseStatsData] saved " + path);
        statsExported?.Invoke(path);
    }

    /// <summary>One record's line: scores of the header's songs, dates and the backup's counters.</summary>
    public static string StatsLine(UserEntry entry, IReadOnlyList<Song> songs)
    {
        string Score(string board) => entry.scores.TryGetValue(board, out long v) ? v.ToString(CultureInfo.InvariantCulture) : "";
        var line = new StringBuilder().AppendCell(Score("Total"), first: true);
        foreach (var song in songs) line.AppendCell(Score(Util.SongToBoardId(song.path)));
        line.AppendCell(entry.createdDate).AppendCell(entry.lastDate).AppendCell(entry.lang).AppendCell(entry.version);
        var backup = BackupObject(entry.gameData);
        if (backup != null)
            foreach (string key in StatsBackupKeys) line.AppendCell(BackupValue(backup.Value, key));
        return line.ToString();
    }

    private static JsonElement? BackupObject(string gameData)
    {
        if (string.IsNullOrEmpty(gameData)) return null;
        try
        {
            using var doc = JsonDocument.Parse(gameData);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException) { return null; }
    }

    private static string BackupValue(JsonElement backup, string key)
    {
        if (!backup.TryGetProperty(key, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => v.GetRawText(),
        };
    }
}
