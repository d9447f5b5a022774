using System.Globalization;
using System.Text;
using Cadence.Engine;
using Korvane.ContentReader;

namespace Cadence.Game.Play;

/// <summary>
/// A song's custom text chart: note times in seconds, each followed by one space (line breaks may
/// stand in for spaces), kept as "midi/" + song key + ".bin" in the data folder. Numbers are read
/// and written in the invariant culture, so a chart saved on a comma-decimal device reads back the
/// same everywhere. A song without a key has no chart: every keyless song would otherwise share
/// the one file "midi/.bin" and pick up another song's notes.
/// </summary>
public static class CustomMidiText
{
    /// <summary>A time further than this past the last accepted one ends the chart: the rest is noise.</summary>
    public const float MaxJump = 15f;

    // Spaces and line breaks separate times; tabs and carriage returns from hand edits count too.
    private static readonly char[] Separators = { ' ', '\n', '\r', '\t' };

    /// <summary>The chart file of a song, or none for a song without a key.</summary>
    public static string PathOf(Song song)
    {
        if (song == null || string.IsNullOrEmpty(song.key)) return null;
        return song.GetCustomMidiPath();
    }

    /// <summary>The chart text of a song; empty when it has none.</summary>
    public static string Read(Song song)
    {
        string path = PathOf(song);
        return path == null ? "" : FileHelper.LoadFile(path);
    }

    /// <summary>Writes the chart text of a song; false (with a log line) for a song without a key.</summary>
    public static bool Write(Song song, string text)
    {
        string path = PathOf(song);
        if (path == null)
        {
            Log.Warning("[SaveNotes] song " + (song?.path ?? "(none)") + " has no key: no custom chart written");
            return false;
        }
        FileHelper.SaveFile(text ?? "", path);
        return true;
    }

    /// <summary>
    /// The notes of a chart text, sorted by time. Pieces that read as 0 or below (or are no number)
    /// are skipped; a jump of more than <see cref="MaxJump"/> seconds past the last accepted time
    /// ends the reading.
    /// </summary>
    public static List<NoteData> Parse(string text)
    {
        var notes = new List<NoteData>();
        if (string.IsNullOrEmpty(text)) return notes;
        float last = 0f;
        foreach (string raw in text.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            string piece = raw.Trim();
            if (piece.Length == 0) continue;
            if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                value = 0f;
            if (value - last > MaxJump) break;
            if (value <= 0f) continue;
            notes.Add(new NoteData { timeAppear = value });
            last = value;
        }
        // A stable sort keeps equal times in chart order.
        return notes.OrderBy(n => n.timeAppear).ToList();
    }

    /// <summary>The first <paramref name="count"/> notes as chart text: two decimals at most, halves to even, each followed by a space.</summary>
    public static string Format(IReadOnlyList<NoteData> notes, int count)
    {
        if (notes == null) return "";
        int n = Math.Min(count, notes.Count);
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            double t = Math.Round((double)notes[i].timeAppear, 2, MidpointRounding.ToEven);
            sb.Append(t.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        }
        return sb.ToString();
    }
}
