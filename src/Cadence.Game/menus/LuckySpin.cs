/*
 * Runs a prize wheel from choosing the special prize to paying out. Start writes the amounts and
 * settles what the special prize holds; Spin_Click asks for a rewarded video, and Spin draws a
 * prize, lets the Highlight coroutine travel to it and ends in Prize, which pays. The list of
 * items shrinks as prizes are won, so an index holds for one spin, while the object's name ("0" to
 * "3") identifies the prize throughout. isSpining spans the draw to the payout and keeps a second
 * spin from changing the list in between.
 */
using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The lucky spin "LuckySpin": a wheel of four prizes (three diamond amounts and a special prize,
/// an unowned ball or a locked song) for a three-star result. Each rewarded video buys one spin;
/// a highlight runs seven rounds and slows onto the drawn prize, which then leaves the wheel.
/// </summary>
public class LuckySpin : PopupUI
{
    public static LuckySpin instance { get => SingleInstance<LuckySpin>.Value; set => SingleInstance<LuckySpin>.Value = value; }

    /// <summary>Index, at the start, of the special prize.</summary>
    public const int SpecialIndex = 3;
    public const int Rounds = 7;

    public List<GameObject> items = new();
    public GameObject activeBg;
    public GameObject activeItem;
    public GameObject closeBtn;
    public Text spinText;
    public GameObject effect;
    public bool isSpining;
    public int activedItem = -1;
    /// <summary>
    /// Ball offered as the special prize, or -1 for none. Start sets a ball or a song, not both,
    /// and specialDiamonds when it finds neither.
    /// </summary>
    public int activeBall = -1;
    public int spinCount;
    public Song activeSong;
    public float scaleMax = 1.1f;

    /// <summary>The special prize's diamonds when no ball and no song is left to win.</summary>
    public int specialDiamonds;

    /// <summary>The draws of the wheel; tests fix them.</summary>
    public static Func<int, int, int> random = (min, max) => Rand.Range(min, max);

    /// <summary>
    /// The last prize paid. It stays on the wheel, where it can still be tapped, until the next
    /// Spin removes it.
    /// </summary>
    private GameObject wonPrize;
    private static RemoteConfig RC => RemoteConfig.instance ?? RemoteConfig.BuiltIn;

    public LuckySpin()
    {
        destroyOnClose = true;
        location = LOCATION_NAME.LUCKY_SPIN;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        instance = this;
        activeBg?.SetActive(false);
        // Nothing has been won yet, so list index and prize number are still the same here; later
        // code has to go by name.
        for (int k = 0; k < items.Count; k++)
        {
            if (k == SpecialIndex) continue;
            var text = items[k].transform.Find("Text")?.GetComponent<Text>();
            if (text != null) text.text = "+" + InvariantText.Format(Amount(k));
        }
        Physics.gravity = new Vector3(0f, -9.8f, 0f);
        if (spinText != null) spinText.text = LocalizationManager.GetLocalizedValue("SPIN") + "   ";

        var candidates = BallSkins.Unowned();
        int ball = candidates.Count > 0 ? candidates[random(0, candidates.Count)] : -1;
        // The coin is drawn even when there is no ball, because it is the left operand. A fixed
        // random therefore sees the ball draw first, if any ball is unowned, and then the coin.
        bool song = random(0, 2) == 0 || ball == -1;
        if (song)
        {
            activeBall = -1;
            activeSong = Configuration.instance.IsAlive() ? Configuration.instance.GetRandomSong() : null;
        }
        else activeBall = ball;
        // The coin said song but none is left to win: the ball, when there is one.
        if (activeSong == null && activeBall == -1) activeBall = ball;
        if (activeBall == -1 && activeSong == null)
        {
            // Nothing left to win but diamonds: the special prize pays the ball price.
            specialDiamonds = RC.Price_Ball;
            Log.Info("[LuckySpin] no ball or song left; the special prize is " + specialDiamonds + " diamonds");
        }
        ShowSpecial();
        AnalyticHelper.Lucky_Spin(0);
    }

    private static int Amount(int k)
    {
        // Prize numbers start at 0 and config keys at 1, so prize 0 reads LuckySpin_Item1. A
        // failed read gives 0, which shows as "+0" and pays nothing.
        try { return RC.GetValueByKey<int>("LuckySpin_Item" + InvariantText.Format(k + 1)); }
        catch (Exception e) { Log.Warning("[LuckySpin] " + e.Message); return 0; }
    }

    private void ShowSpecial()
    {
        if (items.Count <= SpecialIndex) return;
        var special = items[SpecialIndex].transform;
        special.Find("Ball")?.gameObject.SetActive(activeBall != -1);
        special.Find("Song")?.gameObject.SetActive(activeSong != null);
        var diamonds = special.Find("Text");
        diamonds?.gameObject.SetActive(specialDiamonds > 0);
        if (specialDiamonds > 0 && diamonds != null) diamonds.GetComponent<Text>().text = "+" + InvariantText.Format(specialDiamonds);
        var name = special.Find("Song/Text")?.GetComponent<Text>();
        // Rich text is turned off so that a song name containing angle brackets appears as written
        // and is not read as markup.
        if (name != null && activeSong != null) { name.supportRichText = false; name.text = activeSong.name ?? ""; }
        var ballImage = special.Find("Ball")?.GetComponent<Image>();
        if (ballImage != null && activeBall != -1) ballImage.sprite = BallSkins.Picture(activeBall);
    }

    public void Spin_Click()
    {
        if (isSpining) return;
        // Counted before the video is requested, so Prize already sees the current spin: with a
        // maximum of 3, the third spin is the last.
        spinCount++;
        AnalyticHelper.Lucky_Spin(spinCount);
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (AdsManager.instance.IsAlive()) AdsManager.instance.ShowRewardAds(VIDEOREWARD.LUCKY_SPIN, null, true, null);
    }

    /// <summary>One spin, after its video.</summary>
    public void Spin()
    {
        if (isSpining) return;
        isSpining = true;
        // The earlier prize has to leave the list before the draw, or it could be won twice and
        // the step count below would be based on the wrong length.
        if (wonPrize != null)
        {
            wonPrize.transform.Find("Deactive")?.gameObject.SetActive(true);
            wonPrize.transform.Find("Ball")?.gameObject.SetActive(false);
            wonPrize.transform.Find("Song/Text")?.gameObject.SetActive(false);
            var img = wonPrize.GetComponent<Image>();
            if (img != null) img.enabled = false;
            items.Remove(wonPrize);
            wonPrize = null;
        }
        // A single remaining prize is paid at once, without a draw or highlight, and Prize clears
        // isSpining. With an empty list the flag must be cleared here.
        if (items.Count < 2)
        {
            if (items.Count == 1) Prize(0);
            else isSpining = false;
            return;
        }
        int r = Draw(items.Select(i => i.name).ToList(), RC.LuckySpin_DecreaseProbability, random);
        activedItem = r;
        // Whole rounds plus the drawn index make the run end on the prize: with 4 items and r = 2,
        // d is 2 + 28 = 30, and 30 % 4 = 2.
        StartCoroutine(Highlight(r + Rounds * items.Count));
    }

    /// <summary>The drawn prize: uniform, or weighted 50 − 10 × the prize's name so the special prize is the rarest.</summary>
    public static int Draw(IReadOnlyList<string> names, bool decreasing, Func<int, int, int> rand)
    {
        if (!decreasing) return rand(0, names.Count);
        // Names "0" to "3" weigh 50, 40, 30 and 20, 140 in total. A draw of 95 passes the running
        // sums 50 and 90 and stops at 120, giving index 2. Names that are not numbers, or are 5
        // and above, weigh 0.
        var weights = names.Select(n => InvariantText.TryParseInt(n, out int v) ? Math.Max(0, 50 - 10 * v) : 0).ToList();
        int total = weights.Sum();
        // With no weight left to share out, the draw falls back to equal chances.
        if (total <= 0) return rand(0, names.Count);
        int a = rand(0, total), sum = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (sum > a) return i;
        }
        // Reached only if rand returns total or more, since the last running sum equals total.
        return weights.Count - 1;
    }

    /// <summary>Seconds before highlight step <paramref name="s"/> of a run to <paramref name="d"/>: 0.2, slowing over the last five.</summary>
    public static float StepWait(int s, int d) => d - s <= 4 ? 0.2f + 0.1f * (5 - (d - s)) : 0.2f;

    /// <summary>
    /// Walks steps 0 to d inclusive, then pays. For d = 30 the first 26 waits are 0.2 s and the
    /// last five grow from 0.3 to 0.7 s, about 7.7 s in all. The waits use real time, so a paused
    /// time scale does not stall the wheel.
    /// </summary>
    private IEnumerator Highlight(int d)
    {
        GameObject previous = null;
        for (int s = 0; s <= d; s++)
        {
            yield return new WaitForSecondsRealtime(StepWait(s, d));
            if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
            activeBg?.SetActive(true);
            if (previous != null) Shrink(previous);
            var current = items[s % items.Count];
            Focus(current);
            Grow(current);
            previous = current;
        }
        Prize(d % items.Count);
    }

    private void Focus(GameObject prize)
    {
        activeItem = prize;
        if (activeBg != null) activeBg.transform.position = prize.transform.position;
    }

    private void Grow(GameObject prize)
    {
        prize.transform.TweenKill();
        prize.transform.localScale = Vector3.One;
        // scaleMax sets both size and duration: at 1.1 the prize grows by a tenth in 0.1 s, well
        // within the shortest wait of 0.2 s.
        prize.transform.TweenScale(scaleMax, scaleMax - 1f).SetEase(Ease.Linear).SetUnscaled();
    }

    private void Shrink(GameObject prize)
    {
        prize.transform.TweenKill();
        prize.transform.TweenScale(1f, scaleMax - 1f).SetEase(Ease.Linear).SetUnscaled();
    }

    private void Prize(int i)
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayCheckPoint(0.05f);
        var prize = items[i];
        // After a highlight run activeItem is already the prize. When the last prize is paid
        // directly, it is still the earlier winner, which must shrink before Focus replaces it.
        if (activeItem != null && activeItem != prize) Shrink(activeItem);
        Focus(prize);
        activeBg?.SetActive(true);
        if (effect != null)
        {
            effect.transform.position = prize.transform.position;
            // Switching the object off and on again restarts an effect left active by the previous
            // win.
            effect.SetActive(false);
            effect.SetActive(true);
        }
        // The prize just won is still in the list, so a count of 1 means nothing remains to spin
        // for. The spin control, two levels above its text, then gives way to the close button.
        if (items.Count == 1 || spinCount >= RC.LuckySpin_MaxSpin)
        {
            spinText?.transform.parent?.parent?.gameObject.SetActive(false);
            closeBtn?.SetActive(true);
        }
        else if (spinText != null) spinText.text = LocalizationManager.GetLocalizedValue("SPIN_AGAIN");

        // Compared by name because the special prize's index drops once an earlier prize is
        // removed.
        if (prize.name == InvariantText.Format(SpecialIndex) && specialDiamonds <= 0)
        {
            if (activeBall != -1) Configuration.SetOpenBall(activeBall, -1, true);
            else if (activeSong != null && Configuration.instance.IsAlive()) Configuration.instance.SetOpenSong(activeSong, -1, true);
        }
        else
        {
            int amount = prize.name == InvariantText.Format(SpecialIndex) ? specialDiamonds
                : InvariantText.TryParseInt(prize.name, out int k) ? Amount(k) : 0;
            if (amount > 0)
            {
                TopBar.UpdateDiamond(amount, "LUCKY_SPIN");
                // A running game keeps its own diamond count, so the win is added there as well as
                // through the top bar.
                if (GameController.controller.IsAlive()) GameController.controller.diamond += amount;
            }
        }
        // Removal waits for the next Spin, and the flag falls last, once the payout is done.
        wonPrize = prize;
        isSpining = false;
    }

    /// <summary>A tap on the won special prize: play with the ball, or play the song.</summary>
    public void BallSong_Click()
    {
        // Ownership is tested at the tap, so the special prize does nothing before it is won. A
        // ball closes the popup and replays from the result screen, while a song goes straight to
        // gameplay.
        if (activeBall != -1 && Configuration.IsOpenBall(activeBall))
        {
            if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
            Close();
            var result = UIController.ui.IsAlive() ? UIController.ui.gameover : null;
            if (result.IsAlive()) result.Replay();
        }
        else if (activeSong != null && activeSong.savedType == SONGTYPE.OPEN)
        {
            if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
            AnalyticHelper.song_start_source = "luckyspin";
            Util.GoToGamePlay(activeSong, SONG_MODE.NORMAL);
        }
    }
}
