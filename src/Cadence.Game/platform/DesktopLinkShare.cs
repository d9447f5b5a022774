using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The desktop's stand-in for the social network's share dialog: the network's web share page
/// opens in the browser (through the checked link opener), and as the page cannot report back,
/// the share counts as made.
/// </summary>
public sealed class DesktopLinkShare : ILinkShare
{
    public const string SharerUrl = "https://www.facebook.com/sharer/sharer.php?u=";

    public void ShareLink(string url, Action<LinkShareResult> done)
    {
        if (string.IsNullOrEmpty(url))
        {
            done?.Invoke(new LinkShareResult("no link to share", false));
            return;
        }
        Util.UrlOpener?.Invoke(SharerUrl + Uri.EscapeDataString(url));
        Log.Info("[ShareLink] opened the web share page");
        done?.Invoke(new LinkShareResult(null, false));
    }
}
