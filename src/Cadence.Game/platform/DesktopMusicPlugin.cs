using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The music helper on a desktop: music folders from the user's configured folders, the country
/// from a setting or the system region, system level 0. Tempo comes from a
/// <see cref="ITempoDetector"/> (our own beat analysis unless another is set); without one the
/// answer is empty and the caller falls back to its default tempo.
/// </summary>
public sealed class DesktopMusicPlugin : IMusicPlugin
{
    /// <summary>Environment variable naming one more music folder, searched first.</summary>
    public const string MusicFolderVariable = "CADENCE_MUSIC_DIR";
    /// <summary>Environment variable overriding the device country (two letters).</summary>
    public const string CountryVariable = "CADENCE_COUNTRY";

    /// <summary>One more music folder, searched before the system ones; null or empty for none.</summary>
    public string ExtraMusicFolder { get; set; } = Environment.GetEnvironmentVariable(MusicFolderVariable);

    /// <summary>The country to report instead of the system region; null or empty for none.</summary>
    public string Country { get; set; } = Environment.GetEnvironmentVariable(CountryVariable);

    public ITempoDetector TempoDetector { get; set; } = new RhythmTempoDetector();

    public string SetContext(object context) => "";

    public string OnSuperpoweredGetBPM(string path)
    {
        if (TempoDetector == null || string.IsNullOrEmpty(path)) return "";
        try
        {
            if (!TempoDetector.TryDetect(path, out float bpm, out float ms)) return "";
            return bpm.ToString("R", CultureInfo.InvariantCulture) + "|" + ms.ToString("R", CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Warning("[MusicPlugin] tempo of " + path + " failed: " + e.Message);
            return "";
        }
    }

    public string OnSuperpoweredSDCardDir() => string.Join("|", StorageRoots());

    /// <summary>The existing music folders, configured one first, then the music folders, then home; without repeats.</summary>
    public IReadOnlyList<string> StorageRoots()
    {
        var roots = new List<string>();
        foreach (string candidate in CandidateFolders())
        {
            if (string.IsNullOrWhiteSpace(candidate)) continue;
            string full;
            try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(candidate)); }
            catch (Exception e) { Log.Warning("[MusicPlugin] bad music folder " + candidate + ": " + e.Message); continue; }
            // The roots travel as one text split at '|', so a folder holding one cannot be passed on.
            if (full.Contains('|')) { Log.Warning("[MusicPlugin] skipped music folder with '|' in its name: " + full); continue; }
            if (!Directory.Exists(full) || roots.Contains(full)) continue;
            roots.Add(full);
        }
        return roots;
    }

    private IEnumerable<string> CandidateFolders()
    {
        yield return ExtraMusicFolder;
        string home = Home();
        string xdg = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        yield return string.IsNullOrEmpty(xdg) ? UserDirsMusic(home) : ExpandHome(xdg, home);
        string special = null;
        try { special = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic); }
        catch (Exception) { }
        yield return special;
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, "Music");
        // then the whole home folder, for music kept elsewhere (hidden folders are not scanned)
        yield return home;
    }

    /// <summary>The music folder from the desktop's user-dirs file, as desktops usually record it.</summary>
    private static string UserDirsMusic(string home)
    {
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            if (string.IsNullOrEmpty(home)) return null;
            config = Path.Combine(home, ".config");
        }
        string file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
                string value = line.Substring("XDG_MUSIC_DIR=".Length).Trim().Trim('"');
                return ExpandHome(value, home);
            }
        }
        catch (Exception e) { Log.Warning("[MusicPlugin] could not read " + file + ": " + e.Message); }
        return null;
    }

    private static string ExpandHome(string value, string home)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (!string.IsNullOrEmpty(home))
        {
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value.Substring(5);
            else if (value.StartsWith("~/", StringComparison.Ordinal)) value = Path.Combine(home, value.Substring(2));
        }
        return Path.IsPathRooted(value) ? value : null;
    }

    private static string Home()
    {
        string home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home;
    }

    public string GetDeviceCountry()
    {
        string set = Country?.Trim();
        if (!string.IsNullOrEmpty(set))
        {
            if (set.Length == 2 && char.IsAsciiLetter(set[0]) && char.IsAsciiLetter(set[1])) return set.ToUpperInvariant();
            Log.Warning("[MusicPlugin] ignored country setting that is not two letters: " + set);
        }
        try
        {
            string code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            // The invariant region stands for "no region", not a country.
            if (string.IsNullOrEmpty(code) || code == "IV" || code.Length != 2) return "";
            return code.ToUpperInvariant();
        }
        catch (Exception e)
        {
            Log.Warning("[MusicPlugin] no system region: " + e.Message);
            return "";
        }
    }

    public int GetSdkInt() => 0;
}
