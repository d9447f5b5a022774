namespace Cadence.Game.PlatformServices;

/// <summary>What a link share reported: an error text, or cancelled, or neither (shared).</summary>
public readonly record struct LinkShareResult(string error, bool cancelled)
{
    public bool Shared => string.IsNullOrEmpty(error) && !cancelled;
}

/// <summary>
/// The social network's link share: shares a web address and reports how it ended, later, on
/// the main thread.
/// </summary>
public interface ILinkShare
{
    void ShareLink(string url, Action<LinkShareResult> done);
}

/// <summary>Where the game finds its link share; tests put a fake here.</summary>
public static class LinkShareServices
{
    public static ILinkShare Facebook { get; set; } = new DesktopLinkShare();

    public static void Reset() => Facebook = new DesktopLinkShare();
}
