namespace Cadence.Game;

// Stub for the coreconf branch; the owner of the song record replaces it.
public enum SONGTYPE { VIDEO = 0, OPEN = 1, LOCK = 2, PUSH = 3, HIDE = 4, PAY = 5, ALBUM = 6, BUTTON = 7, CHALLENGE = 8, VIP = 9, FAVORITE_TIP = 10 }
