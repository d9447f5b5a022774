namespace Cadence.Game;

// Stub for the coreconf branch; the owner of the song record replaces it.
public enum SONG_MODE { NORMAL = 0, HARD = 1, ENDLESS = 2, ZEND = 3 }
