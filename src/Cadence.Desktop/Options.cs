/*
 * Turns the argument list into an Options object in one pass, stopping at the first argument it
 * rejects. Parse splits "--name=value", and its local functions Value and Flag share the loop
 * index and the inline value, so an option can consume the argument after it. Rules that join
 * several options are checked after the loop, when their order no longer matters. Values are
 * checked for their form only; no file is opened and no address is contacted here.
 */
using System.Globalization;

namespace Cadence.Desktop;

/// <summary>
/// The program's command line. Parsing never throws: a bad command line comes back with a
/// one-line <see cref="Error"/> for the caller to print before exiting with code 2.
/// </summary>
public sealed class Options
{
    public bool Headless;
    /// <summary>
    /// Zero means the option was not given, since Parse accepts only positive counts.
    /// </summary>
    public int Frames;
    public string DataFolder;
    public string ScreenshotFile;
    public bool Autoplay;
    public string Song;
    /// <summary>The play theme of every run of this start ("--theme ID"); null to let the game choose.</summary>
    public int? Theme;
    /// <summary>
    /// A file path or a web address, as typed; RemoteSourceError has ruled out other address forms
    /// when Error is null.
    /// </summary>
    public string RemoteConfig;
    /// <summary>The address of an online server started elsewhere ("--online URL"); null to start one in-process.</summary>
    public string Online;
    /// <summary>
    /// When set, the checks across options are skipped, so the other fields may not fit together.
    /// </summary>
    public bool ShowHelp;
    /// <summary>Why the command line was rejected; null when it was accepted.</summary>
    public string Error;

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option needs an entry in both.
    /// </summary>
    public const string Usage =
        "usage: Cadence.Desktop [options]\n" +
        "  --headless               no window and no audio device, fixed frame time\n" +
        "  --frames N               stop after N frames\n" +
        "  --data DIR               keep settings and progress in DIR\n" +
        "  --screenshot FILE        save the last frame as PNG (needs --frames, not --headless)\n" +
        "  --autoplay               the ball steers itself\n" +
        "  --song NAME              start a run of that song directly; with --headless --autoplay,\n" +
        "                           play that built-in song through and print the result line\n" +
        "  --theme ID               play every run of this start in theme ID's scene\n" +
        "  --remote-config FILE|URL read the remote configuration from a JSON file or an\n" +
        "                           http:// or https:// address\n" +
        "  --online URL             use the online server at URL (sign-in, database, files,\n" +
        "                           mirror) instead of starting one in the program\n" +
        "  --help                   show this text";

    /// <summary>
    /// On an error the same object comes back with the fields read so far still set, so callers
    /// must look at Error before using them. A repeated option overwrites the earlier one:
    /// "--frames 5 --frames 9" gives 9.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Null means there was no "=", which differs from the empty string that "--song="
            // gives.
            string inline = null;
            // Splits at the first "=" only, so "--song=a=b" has the value "a=b". Arguments without
            // the leading "--" are not split.
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 0) { inline = a.Substring(eq + 1); a = a.Substring(0, eq); }

            string Value()
            {
                if (inline != null) return inline;
                // Moving the index on keeps the loop from reading the value as an option. A
                // following argument that starts with "--" is not taken, so "--data --headless"
                // reports a missing folder; such a value has to be written as "--data=--name".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // Refuses a value on a switch, so "--headless=false" is an error and does not turn
            // headless on.
            bool Flag()
            {
                if (inline == null) return true;
                o.Error = a + " takes no value";
                return false;
            }

            switch (a)
            {
                case "--headless": if (!Flag()) return o; o.Headless = true; break;
                case "--autoplay": if (!Flag()) return o; o.Autoplay = true; break;
                case "--help":
                case "-h": if (!Flag()) return o; o.ShowHelp = true; break;
                case "--frames":
                {
                    string v = Value();
                    if (v == null) return Fail(o, "--frames needs a number of frames");
                    // NumberStyles.None allows digits only: "+5", "-5", " 5" and "1,000" fail, and
                    // so does a number too large for an int.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return Fail(o, "--frames needs a positive whole number, not '" + v + "'");
                    o.Frames = n;
                    break;
                }
                case "--data":
                    if ((o.DataFolder = NonEmpty(Value())) == null) return Fail(o, "--data needs a folder");
                    break;
                case "--screenshot":
                    if ((o.ScreenshotFile = NonEmpty(Value())) == null) return Fail(o, "--screenshot needs a file name");
                    break;
                case "--song":
                    if ((o.Song = NonEmpty(Value())) == null) return Fail(o, "--song needs a song name");
                    break;
                case "--theme":
                {
                    string v = Value();
                    if (v == null) return Fail(o, "--theme needs a theme number");
                    // Zero passes here, unlike for --frames, and a minus sign does not. Whether a
                    // theme with that number exists is not checked.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                        return Fail(o, "--theme needs a theme number such as 3, not '" + v + "'");
                    o.Theme = id;
                    break;
                }
                case "--remote-config":
                    if ((o.RemoteConfig = NonEmpty(Value())) == null) return Fail(o, "--remote-config needs a file or URL");
                    // The pattern matches only a non-null string, so a null answer, meaning the
                    // source is acceptable, goes on.
                    if (RemoteSourceError(o.RemoteConfig) is string why) return Fail(o, why);
                    break;
                case "--online":
                {
                    string v = NonEmpty(Value());
                    if (v == null) return Fail(o, "--online needs the server's address");
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
                        || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
                        return Fail(o, "--online needs an http(s) address such as http://127.0.0.1:9000, not '" + v + "'");
                    o.Online = v.TrimEnd('/');
                    break;
                }
                default:
                    // Quotes args[i] and not a, which has lost its "=value" part, so the user sees
                    // what was typed. Bare words land here too.
                    return Fail(o, "unknown option '" + args[i] + "' (see --help)");
            }
        }
        // Help wins over the checks below, but not over errors in the loop: "--help --screenshot
        // a.png" is accepted, "--help --frames x" is not.
        if (o.ShowHelp) return o;
        if (o.ScreenshotFile != null && o.Frames <= 0) return Fail(o, "--screenshot needs --frames N (the frame to save)");
        if (o.ScreenshotFile != null && o.Headless) return Fail(o, "--screenshot needs a window; drop --headless");
        return o;
    }

    /// <summary>
    /// Null for a file path or an http(s) address; otherwise why not. Anything else that reads as
    /// an address ("file:", "ftp:", "http:" without "//") would be taken for a relative path and
    /// fail later with a message about a missing file.
    /// </summary>
    public static string RemoteSourceError(string source)
    {
        // A result of -1 (no colon), 0 or 1 (a drive letter) counts as a path. In "data/a:b.json"
        // the slash before the colon is no scheme character, so that is a path as well.
        int colon = source.IndexOf(':');
        // "C:\..." or "C:/..." is a drive, not a scheme.
        if (colon <= 1 || !IsScheme(source.AsSpan(0, colon))) return null;
        string scheme = source.Substring(0, colon).ToLowerInvariant();
        bool web = scheme == "http" || scheme == "https";
        if (web && source.AsSpan(colon + 1).StartsWith("//") && Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Host.Length > 0)
            return null;
        return "--remote-config takes a JSON file path or an http:// or https:// address, not '" + Shorten(source) + "'";
    }

    /// <summary>
    /// Reads the first character unchecked, so the span must not be empty; the caller only comes
    /// here with at least two characters.
    /// </summary>
    private static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        return true;
    }

    /// <summary>
    /// Keeps the error to a short line: a longer text becomes its first 80 characters and three
    /// dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 80 ? s : s.Substring(0, 80) + "...";

    /// <summary>
    /// Makes a blank value count as a missing one, so "--song=" and "--song" at the end give the
    /// same message. Other values are returned untrimmed.
    /// </summary>
    private static string NonEmpty(string v) => string.IsNullOrWhiteSpace(v) ? null : v;

    private static Options Fail(Options o, string reason)
    {
        o.Error = reason;
        return o;
    }
}
