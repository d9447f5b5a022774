namespace Cadence.Game.Services;

/// <summary>Steps of the start-up funnel; the value names are the event names.</summary>
public enum GAME_STEP
{
    Step_First, Step_ConfigLoaded, Step_SongConfigLoaded, Step_GameLoaded, Step_Tutorial, Step_TutorialBegin,
    Step_TutorialEnd, Step_SongConfigLoadedFail,
}
