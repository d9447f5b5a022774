namespace Cadence.Game.Content;

/// <summary>Where a song's file download stands.</summary>
public enum CONTENT_STATE
{
    NONE = 0,
    NEED_UPDATE = 1,
    DOWNLOADING = 2,
    FAILED = 3,
    READY = 4,
}
