using System.Diagnostics;
using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// Opens web links (store page, policy, shared links) in the desktop's browser. Only absolute
/// http and https addresses pass; the address goes to xdg-open as one argument with no shell, so
/// a link from the remote configuration or a shared song can never become a command or a file.
/// </summary>
public static class DesktopUrlOpener
{
    public const string Opener = "xdg-open";

    /// <summary>Hooks this opener into <see cref="Util.UrlOpener"/>.</summary>
    public static void Install() => Util.UrlOpener = url => Open(url);

    /// <summary>
    /// The address to hand to the browser, or null with the reason: an absolute http(s) address
    /// with a host, no user name or password part, and no control characters.
    /// </summary>
    public static string Validate(string url, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return null; }
        string text = url.Trim();
        foreach (char c in text)
            if (char.IsControl(c)) { reason = "control character in address"; return null; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = "scheme '" + uri.Scheme + "' is not allowed"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return null; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "user information in address"; return null; }
        return uri.AbsoluteUri;
    }

    /// <summary>The process that would open <paramref name="url"/>: xdg-open with the address as its only argument, no shell.</summary>
    public static ProcessStartInfo BuildStartInfo(string url)
    {
        var psi = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    public static bool Open(string url)
    {
        string safe = Validate(url, out string reason);
        if (safe == null)
        {
            Log.Warning("[OpenURL] refused (" + reason + "): " + Shorten(url));
            return false;
        }
        try
        {
            using var process = Process.Start(BuildStartInfo(safe));
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning("[OpenURL] cannot start " + Opener + ": " + e.Message);
            return false;
        }
    }

    // Refused input is logged, but never at any length.
    private static string Shorten(string s) => s == null ? "(none)" : s.Length <= 120 ? s : s.Substring(0, 120) + "...";
}
