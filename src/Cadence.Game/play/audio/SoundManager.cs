using Cadence.Engine;

namespace Cadence.Game.Play.Audio;

/// <summary>
/// The one place the game plays effect sounds: it loads the ten effects at start and plays each
/// at its own volume on the effect channels in turn, so a burst of effects cuts off the oldest
/// rather than the newest. Effects sound only while the player's sound switch is on.
/// </summary>
public class SoundManager : FastSingleton<SoundManager>
{
    public string gameButton = "click";
    public string gameCompleted = "gameCompleted";
    public string star = "star";
    public string die = "die";
    public string select = "select";
    public string coins = "coins";
    public string impactExtend = "impactExtend";
    public string buy = "buy";
    public string checkPoint = "checkPoint";
    public string diamond = "diamond";

    /// <summary>The next channel to play on.</summary>
    public int channel;

    /// <summary>The effect asked for last (with the sound on), for the developer panel and tests.</summary>
    public string lastPlayed { get; private set; }

    /// <summary>The effects in load order.</summary>
    public IReadOnlyList<string> EffectNames =>
        new[] { gameButton, gameCompleted, star, die, select, coins, impactExtend, buy, checkPoint, diamond };

    protected override void Awake()
    {
        base.Awake();
        if (instance != this) return;
        // The channels must exist before the effects load, and live as long as this service.
        if (!AudioPlayer.instance.IsAlive()) gameObject.AddComponent<AudioPlayer>();
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => LoadEffects();

    /// <summary>Loads every effect; one that is missing or broken is logged and skipped, the rest still load.</summary>
    internal void LoadEffects()
    {
        foreach (string name in EffectNames)
        {
            try { AudioPlayer.Load(name); }
            catch (Exception e) { Log.Error("[SoundManager] loading " + name + " failed: " + e.Message); }
        }
        AudioPlayer.EndLoad();
    }

    public void PlayGameButton() => PlaySingleSound(gameButton, 0.2f);
    public void PlayGameCompleted() => PlaySingleSound(gameCompleted, 0.3f);
    public void PlayStar() => PlaySingleSound(star, 0.2f);
    public void PlayDie() => PlaySingleSound(die, 0.2f);
    public void PlaySelect() => PlaySingleSound(select, 0.2f);
    public void PlayCollect() => PlaySingleSound(coins, 0.2f);
    public void PlayCoins(float volume) => PlaySingleSound(coins, volume);
    public void PlayImpactExtend() => PlaySingleSound(impactExtend, 0.02f);
    public void PlayBuy() => PlaySingleSound(buy, 0.2f);
    public void PlayCheckPoint(float volume) => PlaySingleSound(checkPoint, volume);
    public void PlayDiamond() => PlaySingleSound(diamond, 0.2f);

    /// <summary>Plays one effect on the next channel; with the sound switch off nothing plays and the channel stays.</summary>
    public void PlaySingleSound(string type, float soundVolume)
    {
        if (!AudioSwitches.SoundIsOn) return;
        int count = AudioPlayer.ChannelCount > 0 ? AudioPlayer.ChannelCount : 4;
        if (channel < 0 || channel >= count) channel = 0;
        AudioPlayer.Play(channel, type, soundVolume, false);
        lastPlayed = type;
        channel = (channel + 1) % count;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) AudioPlayer.Pause();
        else AudioPlayer.Resume();
    }
}
