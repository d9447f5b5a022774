/*
 * Records the name of each requested effect in a list instead of playing it. Callers reach it
 * through instanceSafe, which builds the object on first use and keeps it across scene loads.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the effect player lands: counts what would have played.
public class SoundManager : Behaviour
{
    public static SoundManager instance;
    public readonly List<string> played = new();

    public static SoundManager instanceSafe
    {
        get
        {
            if (instance.IsAlive()) return instance;
            var go = new GameObject(nameof(SoundManager));
            DontDestroyOnLoad(go);
            // This class has no Awake that registers it, so the static has to be set here.
            instance = go.AddComponent<SoundManager>();
            return instance;
        }
    }

    /// <summary>
    /// Past 4096 entries new names are dropped, which bounds the list in a long session.
    /// </summary>
    private void Add(string name) { if (played.Count < 4096) played.Add(name); }
    public void PlayDie() => Add("die");
    public void PlayDiamond() => Add("diamond");
    public void PlayImpactExtend() => Add("impactExtend");
    public void PlayCheckPoint(float volume) => Add("checkPoint");
    public void PlayCoins(float volume) => Add("coins");
    public void PlayGameButton() => Add("click");
}
