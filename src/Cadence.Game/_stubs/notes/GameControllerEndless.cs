namespace Cadence.Game;

// Stub for the notes branch: the run controller's static endless members. Instance members of
// the real GameController take precedence over these extensions, so this file simply goes away.
public static class GameControllerEndlessStub
{
    private static bool s_enableEndless = true;

    extension(GameController)
    {
        public static bool enableEndless
        {
            get => s_enableEndless;
            set => s_enableEndless = value;
        }

        // Stand-in for the "MIX" rule: endless laps only for a song played in ENDLESS mode.
        public static void SetEndlessMode() =>
            s_enableEndless = NotesManager.instance?.song?.currentMode == SONG_MODE.ENDLESS;
    }
}
