namespace Cadence.Game.Online.Import;

/// <summary>How the next import of the player's own music is paid; every import is free.</summary>
public enum UPLOAD_TYPE
{
    VIDEO = 0,
    FREE = 1,
    DIAMOND = 2,
}
