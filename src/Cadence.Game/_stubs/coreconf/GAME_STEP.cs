namespace Cadence.Game;

// Stub for the coreconf branch.
public enum GAME_STEP { Step_First, Step_ConfigLoaded, Step_GameLoaded, Step_SongConfigLoaded, Step_SongConfigLoadedFail }
