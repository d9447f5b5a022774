namespace Cadence.Game;

// Stub of the start-up funnel steps.
public enum GAME_STEP { Step_First, Step_ConfigLoaded, Step_GameLoaded, Step_SongConfigLoaded, Step_SongConfigLoadedFail }
