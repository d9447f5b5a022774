using Cadence.Engine;

namespace Cadence.Game;

// Stub: the effect player; the real type is owned by the gameplay audio work.
public class SoundManager : FastSingleton<SoundManager>
{
    public string lastPlayed;
    public float lastVolume;

    public void PlayGameButton() => PlaySingleSound("click", 0.2f);
    public void PlayCoins(float volume) => PlaySingleSound("coins", volume);
    public void PlayBuy() => PlaySingleSound("buy", 0.2f);

    public void PlaySingleSound(string type, float soundVolume)
    {
        lastPlayed = type;
        lastVolume = soundVolume;
    }
}
