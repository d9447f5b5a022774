namespace Cadence.Game.PlatformServices;

/// <summary>How the local ad stand-in answers: what the "viewer" does with each rewarded video.</summary>
public enum AdScript
{
    /// <summary>A video is ready; it plays to its end, rewards, then closes.</summary>
    Complete,
    /// <summary>A video is ready; the viewer closes it before the reward.</summary>
    CloseEarly,
    /// <summary>A video is reported ready, but showing it fails.</summary>
    Fail,
    /// <summary>No video is ever ready.</summary>
    NotReady,
}
