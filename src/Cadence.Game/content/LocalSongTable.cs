using System.Globalization;
using System.Text;
using Cadence.Engine;

namespace Cadence.Game.Content;

/// <summary>
/// The local songs file "songlocal.csv": the player's imported and own published songs. Paths
/// and titles are stored as Base64 so commas and line breaks in them never break a line, and
/// numbers are written and read in the invariant culture so the file moves between devices.
/// </summary>
public static class LocalSongTable
{
    public const string FileName = "songlocal.csv";
    public const string ColPath = "Path";
    public const string ColName = "Name";
    public const string ColKey = "Key";
    public const string ColBmp = "BMP";
    public const string ColStartTime = "StartTime";
    public const string ColLength = "Length";
    public const string ColDiamonds = "Diamonds";
    public const string ColType = "Type";
    public const string ColVersion = "MP3 version";
    public const string ColTheme = "Theme";

    public static readonly string[] Columns =
        { ColPath, ColName, ColKey, ColBmp, ColStartTime, ColLength, ColDiamonds, ColType, ColVersion, ColTheme };

    public const string Header = "Path,Name,Key,BMP,StartTime,Length,Diamonds,Type,MP3 version,Theme";

    /// <summary>The file's text for these songs, in order: the header and "\n", then one line per song with "\n" between lines.</summary>
    public static string Write(IEnumerable<Song> songs)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        bool first = true;
        foreach (var s in songs)
        {
            if (!first) sb.Append('\n');
            first = false;
            sb.Append(Base64(s.path)).Append(',')
              .Append(Base64(s.name)).Append(',')
              .Append(s.key ?? "").Append(',')
              .Append(Decimal(s.bmp)).Append(',')
              .Append(Decimal(s.startTime)).Append(',')
              .Append(Decimal(s.length)).Append(',')
              .Append(s.diamonds.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(s.type ?? "").Append(',')
              .Append(s.version.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(s.theme.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The local songs of a file's text, in file order: lines of the older plain-text form (a Path
    /// cell holding ".mp3") are skipped, Path and Name decoded, the type forced to "OPEN", the
    /// storage to LOCAL, and a tempo below 50 replaced by 130.
    /// </summary>
    public static List<Song> Load(string text)
    {
        var result = new List<Song>();
        foreach (var song in CSVReader.GetConfig(text).Values)
        {
            if (song.path.Contains(".mp3")) continue;
            try
            {
                string path = FromBase64(song.path);
                song.path = path;
                song.name = FromBase64(song.name);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Log.Warning("[LocalSongs] a song line holds text that is not Base64: " + SongConfig.Printable(song.path));
            }
            song.type = "OPEN";
            song.storage = SONG_STORAGE.LOCAL;
            if (song.bmp < 50f) song.bmp = 130f;
            result.Add(song);
        }
        return result;
    }

    // Shortest text that reads back to the same float; for every value that seven significant
    // digits can hold this is the same text as the general seven-digit form.
    private static string Decimal(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Base64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s ?? ""));

    private static string FromBase64(string s) =>
        new UTF8Encoding(false, true).GetString(Convert.FromBase64String(s));
}
