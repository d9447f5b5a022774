using Cadence.Engine;

namespace Cadence.Game.Content;

/// <summary>The three forms a catalogue text comes in.</summary>
public enum SongConfigForm { Json, Csv, Packed }

/// <summary>
/// Rules shared by the catalogue readers: how the form of a text is told apart, and which song
/// paths may enter the catalogue at all (a path becomes a file in the data folder and part of a
/// mirror URL, so it must be a bare file name).
/// </summary>
public static class SongConfig
{
    /// <summary>JSON when the text holds "songs" in double quotes, else CSV when it holds "path,", else packed.</summary>
    public static SongConfigForm DetectForm(string text)
    {
        if (text.Contains("\"songs\"", StringComparison.Ordinal)) return SongConfigForm.Json;
        if (text.Contains("path,", StringComparison.Ordinal)) return SongConfigForm.Csv;
        return SongConfigForm.Packed;
    }

    /// <summary>True for a bare file name; anything else is logged and its record dropped.</summary>
    public static bool AcceptPath(string path)
    {
        if (SongFileName.IsBareFileName(path, out string reason)) return true;
        Log.Warning("[SongConfig] dropped a song whose path is not a bare file name (" + reason + "): " + Printable(path));
        return false;
    }

    /// <summary>The text with control characters shown as escapes, so a log line stays one line.</summary>
    internal static string Printable(string text)
    {
        if (text == null) return "(none)";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c.ToString());
        return sb.ToString();
    }
}
