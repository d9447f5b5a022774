using System.Text.Json;
using Cadence.Engine;

namespace Cadence.Game.Content;

/// <summary>
/// Addresses on the content mirror: the static hosts named by the remote settings
/// <c>RootPath</c> (localization table, regional catalogue) and <c>Songs_MIDI_Path</c> (song-file
/// mirrors). Song paths are checked with <see cref="SongFileName.IsBareFileName(string)"/> and escaped, so a
/// catalogue entry can only ever name one file on the mirror or in the data folder.
/// </summary>
public static class ContentMirror
{
    public const string LocalizationFile = "localization.csv";
    public const string RegionalCatalogueFile = "Songs/SongConfig/CN.csv";

    /// <summary>The base address of the mirror, or null when none is set.</summary>
    public static string RootPath =>
        RemoteConfig.instance.IsAlive() && !string.IsNullOrWhiteSpace(RemoteConfig.instance.RootPath) ? RemoteConfig.instance.RootPath : null;

    public static string LocalizationUrl() => Join(RootPath, LocalizationFile);

    public static string RegionalCatalogueUrl() => Join(RootPath, RegionalCatalogueFile);

    /// <summary>The song-file mirrors: the values of the <c>Songs_MIDI_Path</c> object in document order.</summary>
    public static List<string> SongMirrors() =>
        ParseMirrorList(RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.Songs_MIDI_Path : null);

    public static List<string> ParseMirrorList(string json)
    {
        var list = new List<string>();
        if (string.IsNullOrWhiteSpace(json)) return list;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("[ContentMirror] Songs_MIDI_Path is not a JSON object");
                return list;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.String) continue;
                string url = prop.Value.GetString();
                if (IsHttpBase(url)) list.Add(url);
                else Log.Warning("[ContentMirror] ignored mirror address " + url);
            }
        }
        catch (JsonException e) { Log.Warning("[ContentMirror] Songs_MIDI_Path unreadable: " + e.Message); }
        return list;
    }

    /// <summary>Mirror base + song path; null when the path is not a bare file name.</summary>
    public static string SongUrl(string mirrorBase, string songPath) =>
        Checked(songPath, "SongUrl") ? Join(mirrorBase, Uri.EscapeDataString(songPath)) : null;

    /// <summary>The note file beside the audio: ".mp3"/".m4a" become ".bin" in the file name only.</summary>
    public static string NoteUrl(string mirrorBase, string songPath) =>
        Checked(songPath, "NoteUrl") ? Join(mirrorBase, Uri.EscapeDataString(Util.SongToMidi(songPath))) : null;

    /// <summary>The preview: "MIDI/" of the mirror becomes "Preview/", and ".mp3" is added when the name has none.</summary>
    public static string PreviewUrl(string mirrorBase, string songPath)
    {
        if (!Checked(songPath, "PreviewUrl") || string.IsNullOrEmpty(mirrorBase)) return null;
        string file = songPath.Contains(".mp3") ? songPath : songPath + ".mp3";
        return Join(mirrorBase.Replace("MIDI/", "Preview/"), Uri.EscapeDataString(file));
    }

    /// <summary>Where a downloaded song file lives in the data folder; null when the path is not bare.</summary>
    public static string LocalSongPath(string songPath) =>
        Checked(songPath, "LocalSongPath") ? Path.Combine(AppPaths.DataFolder, songPath) : null;

    public static string LocalNotePath(string songPath) =>
        Checked(songPath, "LocalNotePath") ? Path.Combine(AppPaths.DataFolder, Util.SongToMidi(songPath)) : null;

    private static bool Checked(string songPath, string what)
    {
        if (SongFileName.IsBareFileName(songPath)) return true;
        Log.Warning("[" + what + "] rejected song path that is not a bare file name: " + Printable(songPath));
        return false;
    }

    private static string Printable(string s)
    {
        if (s == null) return "(none)";
        var chars = s.Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return "\"" + new string(chars) + "\"";
    }

    private static bool IsHttpBase(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.IsFile);

    private static string Join(string baseUrl, string file)
    {
        if (string.IsNullOrWhiteSpace(baseUrl) || string.IsNullOrEmpty(file)) return null;
        return baseUrl.EndsWith('/') ? baseUrl + file : baseUrl + "/" + file;
    }
}
