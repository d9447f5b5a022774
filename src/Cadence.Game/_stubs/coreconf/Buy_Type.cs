namespace Cadence.Game;

// Stub for the coreconf branch.
public enum Buy_Type { SONG, BALL }
