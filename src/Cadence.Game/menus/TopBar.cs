using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// The top bar of the home and play scenes, and the single entry point for earning and spending
/// diamonds: every change of the balance outside a few resets goes through <see cref="UpdateDiamond"/>,
/// so the sound, the counter, the stored balance and the analytics never disagree.
/// </summary>
public class TopBar : Behaviour
{
    public static TopBar instance;

    /// <summary>Raised after every change made through <see cref="UpdateDiamond"/>.</summary>
    public static event Action onUpdateDiamond;

    /// <summary>Every change of the balance with its amount and kind, for listeners that need both.</summary>
    public static event Action<int, string> onDiamondChanged;

    public GameObject diamondBlock;
    public GameObject scoreBlock;
    /// <summary>The score the score label shows.</summary>
    public int scoreText;
    public int perfectCountShown;

    /// <summary>Diamonds the counter has still to roll in (the counter animation belongs to the bar).</summary>
    public int pendingAmount;
    public int shownDiamonds;

    protected override void Awake()
    {
        instance = this;
        shownDiamonds = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Earns (positive) or spends (negative) diamonds; type names the kind of change. No balance check.</summary>
    public static void UpdateDiamond(int change, string type)
    {
        var sound = SoundManager.instance;
        if (sound.IsAlive())
        {
            if (change >= 5) sound.PlayCoins(0.35f);
            else if (change < 0) sound.PlayBuy();
        }
        if (instance.IsAlive()) instance.pendingAmount += change;
        if (Configuration.instance.IsAlive()) Configuration.instance.IncreaseDiamonds(change);
        else Log.Warning("[UpdateDiamond] no settings instance; balance not changed");
        if (change >= 0) AnalyticHelper.FB_Standard_Earn(type, change);
        else AnalyticHelper.FB_Standard_Spend(type, -(long)change);
        try { onDiamondChanged?.Invoke(change, type); onUpdateDiamond?.Invoke(); }
        catch (Exception e) { Log.Error("[UpdateDiamond] listener failed: " + e.Message); }
    }

    protected override void Update()
    {
        if (pendingAmount == 0) return;
        // Roll the counter in about a quarter of a second at any frame rate.
        int step = Math.Max(1, (int)(Math.Abs(pendingAmount) * Math.Min(1f, Time.deltaTime * 4f)));
        step = Math.Min(step, Math.Abs(pendingAmount)) * Math.Sign(pendingAmount);
        pendingAmount -= step;
        shownDiamonds += step;
    }

    public void UpdateScore(int plusScore, int score, int perfectCount)
    {
        scoreText = score;
        perfectCountShown = perfectCount;
    }

    public void ToggleScore(bool enable) => scoreBlock?.SetActive(enable);

    public void ToggleDiamond(bool enable) => diamondBlock?.SetActive(enable);

    public void GamePrepare()
    {
        scoreText = 0;
        perfectCountShown = 0;
    }
}
