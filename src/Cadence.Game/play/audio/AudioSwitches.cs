using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Play.Audio;

/// <summary>
/// The player's music and sound switches as the audio players read them: from the live settings
/// when they exist, else straight from the stored preference, so the players behave the same
/// before the settings component wakes (start-up, tools, tests).
/// </summary>
internal static class AudioSwitches
{
    public static bool MusicIsOn
    {
        get
        {
            var c = Configuration.instance;
            return c.IsAlive() ? c.musicIsOn : PlayerPrefs.GetInt("music", 1) == 1;
        }
    }

    public static bool SoundIsOn
    {
        get
        {
            var c = Configuration.instance;
            return c.IsAlive() ? c.soundIsOn : PlayerPrefs.GetInt("sound", 1) == 1;
        }
    }
}
