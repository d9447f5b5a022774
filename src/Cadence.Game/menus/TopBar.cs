using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The top bar of the home and play scenes, and the single entry point for earning and spending
/// diamonds: every change of the balance outside a few resets goes through <see cref="UpdateDiamond"/>,
/// so the sound, the stored balance, the analytics and the shown balance never disagree.
/// The shown balance rolls towards the stored one; the amount still to roll is one signed
/// number shared by every bar, so earning and spending in quick succession can never make the
/// label drift, and a bar that is created shows the stored balance and drops any old roll.
/// </summary>
public class TopBar : Behaviour
{
    public const float PopSeconds = 0.4f;

    public Text diamiondText;
    public GameObject diamondContainer;
    public static TopBar instance { get => SingleInstance<TopBar>.Value; set => SingleInstance<TopBar>.Value = value; }
    /// <summary>Diamonds still to roll into the shown balance, signed.</summary>
    public static int updateAmount;
    /// <summary>Diamonds rolled per frame.</summary>
    public static int updateAmountFrame;
    /// <summary>Direction of the roll: the sign of <see cref="updateAmount"/> (+1 when nothing is pending).</summary>
    public static int updateSign => updateAmount < 0 ? -1 : 1;
    public Text diamondPlusText;
    public PopEffect diamondPlusAnim;
    public Text scoreText;
    public PopEffect scorePlusAnim;
    public Text scoreTextNew;
    public XNumber xNumber;
    public PopEffect perfectEffect;
    public PopEffect greatEffect;

    /// <summary>Raised after every change made through <see cref="UpdateDiamond"/>.</summary>
    public static event Action onUpdateDiamond;

    /// <summary>Every change of the balance with its amount and kind, for listeners that need both.</summary>
    public static event Action<int, string> onDiamondChanged;

    /// <summary>Seconds left before the roll starts: the "+N" pop shows first.</summary>
    private static float rollDelay;

    /// <summary>The balance the label shows.</summary>
    public int shownDiamonds { get; private set; }

    /// <summary>The score the score label shows.</summary>
    public int shownScore { get; private set; }

    private Text ScoreLabel => scoreText;

    protected override void Awake()
    {
        instance = this;
        // The stored balance already holds every change made so far, pending rolls included.
        updateAmount = 0;
        updateAmountFrame = 0;
        rollDelay = 0f;
        SetShown(StoredBalance());
        if (diamondPlusText.IsAlive()) diamondPlusText.gameObject.SetActive(false);
        var rc = RemoteConfig.instance;
        if (xNumber.IsAlive() && rc.IsAlive() && rc.Perfect_Enable)
        {
            xNumber.SetNumber(0);
            if (perfectEffect.IsAlive()) perfectEffect.gameObject.SetActive(true);
            if (greatEffect.IsAlive()) greatEffect.gameObject.SetActive(true);
            if (scoreText.IsAlive()) scoreText.gameObject.SetActive(false);
            if (scoreTextNew.IsAlive())
            {
                scoreTextNew.gameObject.SetActive(true);
                scoreText = scoreTextNew;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static int StoredBalance() =>
        Configuration.instance.IsAlive() ? Configuration.instance.diamonds : PlayerPrefs.GetInt("diamonds", 0);

    private void SetShown(int value)
    {
        shownDiamonds = value;
        if (diamiondText.IsAlive()) diamiondText.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a balance that was set directly (a cloud restore), dropping any roll still under way.</summary>
    public void ShowBalance(int balance)
    {
        updateAmount = 0;
        rollDelay = 0f;
        SetShown(balance);
    }

    /// <summary>Earns (positive) or spends (negative) diamonds; <paramref name="type"/> names the kind of change. No balance check.</summary>
    public static void UpdateDiamond(int change, string type)
    {
        var sound = SoundManager.instance;
        if (sound.IsAlive())
        {
            if (change >= 5) sound.PlayCoins(0.35f);
            else if (change < 0) sound.PlayBuy();
        }

        var bar = instance;
        if (bar.IsAlive() && bar.gameObject.ActiveInHierarchy) bar.TextEffect(change);
        else QueueRoll(change);

        if (Configuration.instance.IsAlive()) Configuration.instance.IncreaseDiamonds(change);
        else
        {
            PlayerPrefs.SetInt("diamonds", PlayerPrefs.GetInt("diamonds", 0) + change);
            Log.Warning("[UpdateDiamond] no settings instance; stored balance changed directly");
        }

        if (change >= 0) AnalyticHelper.FB_Standard_Earn(type, change);
        else AnalyticHelper.FB_Standard_Spend(type, -(long)change);

        try { onDiamondChanged?.Invoke(change, type); }
        catch (Exception e) { Log.Error("[UpdateDiamond] listener failed: " + e.Message); }
        try { onUpdateDiamond?.Invoke(); }
        catch (Exception e) { Log.Error("[UpdateDiamond] listener failed: " + e.Message); }
    }

    private static void QueueRoll(int amount)
    {
        updateAmount += amount;
        int size = Math.Abs(updateAmount);
        updateAmountFrame = 4 * (int)(Time.unscaledDeltaTime * size);
        if (updateAmountFrame == 0) updateAmountFrame = 1;
    }

    private void TextEffect(int amount)
    {
        if (diamondPlusText.IsAlive())
        {
            diamondPlusText.text = amount >= 1
                ? "+" + amount.ToString(CultureInfo.InvariantCulture)
                : "-" + Math.Abs((long)amount).ToString(CultureInfo.InvariantCulture);
            if (diamondPlusAnim.IsAlive()) diamondPlusAnim.Play();
            else diamondPlusText.gameObject.SetActive(true);
            StopCoroutine(hidePlus);
            hidePlus = StartCoroutine(HidePlusLater());
        }
        // The amount joins the roll at once, so a bar switched off during the pop loses nothing;
        // only the start of the roll waits for the pop.
        rollDelay = PopSeconds;
        QueueRoll(amount);
    }

    private Routine hidePlus;

    private IEnumerator HidePlusLater()
    {
        yield return new WaitForSecondsRealtime(PopSeconds);
        if (diamondPlusText.IsAlive()) diamondPlusText.gameObject.SetActive(false);
        hidePlus = null;
    }

    protected override void Update()
    {
        if (instance != this) return;
        if (rollDelay > 0f)
        {
            rollDelay -= Time.unscaledDeltaTime;
            return;
        }
        if (updateAmount == 0) return;
        int size = Math.Abs(updateAmount), sign = updateSign;
        int step = Math.Max(1, updateAmountFrame);
        if (size - step >= 1) updateAmount -= step * sign;
        else
        {
            step = size;
            updateAmount = 0;
        }
        SetShown(shownDiamonds + step * sign);
    }

    public void UpdateScore(int plusScore, int score, int perfectCount)
    {
        shownScore = score;
        if (ScoreLabel.IsAlive()) ScoreLabel.SetNumber(score);
        var rc = RemoteConfig.instance;
        if (rc.IsAlive() && rc.Perfect_Enable)
        {
            if (perfectEffect.IsAlive()) perfectEffect.Clear();
            if (greatEffect.IsAlive()) greatEffect.Clear();
            if (xNumber.IsAlive()) xNumber.SetNumber(perfectCount);
            if (perfectCount >= 1) { if (perfectEffect.IsAlive()) perfectEffect.Play(); }
            else if (greatEffect.IsAlive()) greatEffect.Play();
        }
        else if (scorePlusAnim.IsAlive()) scorePlusAnim.Play();
    }

    public void ToggleDiamond(bool enable)
    {
        if (diamondContainer.IsAlive()) diamondContainer.SetActive(enable);
    }

    public void ToggleScore(bool enable)
    {
        var parent = ScoreLabel.IsAlive() ? ScoreLabel.transform.parent : null;
        if (parent != null && parent != transform) parent.gameObject.SetActive(enable);
    }

    public void GamePrepare()
    {
        int score = GameController.controller.IsAlive() ? GameController.controller.score : 0;
        shownScore = score;
        if (ScoreLabel.IsAlive()) ScoreLabel.SetNumber(score);
        if (xNumber.IsAlive()) xNumber.SetNumber(0);
    }

    public void ShowLeaderBoard()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        long sum = 0;
        if (SongManager.instance.IsAlive())
            foreach (var path in SongManager.instance.songs.Keys) sum += Configuration.GetBestScore(path, SONG_MODE.NORMAL);
        Configuration.SetBestScore((int)Math.Min(sum, int.MaxValue), "Total", SONG_MODE.NORMAL);
        bool allowFacebook = Configuration.instance.IsAlive() && Configuration.instance.isAllowFacebook;
        if (!BoardManager.instance.IsAlive() && allowFacebook)
            Util.ShowPopUp("LeaderBoard")?.GetComponent<BoardManager>()?.SetupBoard(null, SONG_MODE.NORMAL);
    }

    public void ShowFreeVideo()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.Button_Click(BUTTON_NAME.FreeVideo);
        Util.ShowPopUp("FreeVideo");
    }
}
