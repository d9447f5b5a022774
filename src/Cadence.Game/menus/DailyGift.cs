using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The daily gift "DailyGift": one gift per calendar day in a cycle of five (diamonds, a random
/// locked ball or a random locked song). Consecutive days walk the cycle; a missed day or a
/// finished cycle starts it again. A claim is stored at once with its day and local time.
/// </summary>
public class DailyGift : PopupUI
{
    public static DailyGift instance { get => SingleInstance<DailyGift>.Value; set => SingleInstance<DailyGift>.Value = value; }

    public const int Days = 5;
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    /// <summary>The stored day index after a restart of the cycle.</summary>
    public const int RestartMarker = -2;

    /// <summary>The clock of the gift days (local time).</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    public Image[] days = Array.Empty<Image>();
    public Sprite receivedSprite;
    public GameObject diamonEffect;
    public GameObject claimBtn;
    /// <summary>The claim button's label; it reads "Play" once a ball or a song was won.</summary>
    public Text claimText;
    public Prefab ballPreview, songPreview;
    public int activedDay = -1;
    public Text countDownText;
    public int ballActiveID = -1;
    public Song songActive;

    private static RemoteConfig RC => RemoteConfig.instance ?? RemoteConfig.BuiltIn;

    public DailyGift()
    {
        destroyOnClose = true;
        location = LOCATION_NAME.DAILY_GIFT;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static string Stamp(DateTime d) => d.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Today's claimable day index (0 to 4), or -1 when today's gift was taken or the clock went back.</summary>
    public static int GetActiveDay()
    {
        var now = Now();
        var last = Configuration.GetDailyGiftDateTime(now.AddDays(-1));
        if (last > now) return -1;
        int d = (int)(now - last.Date).TotalDays;
        if (d == 0) return -1;
        if (d == 1)
        {
            int n = Math.Max(0, Configuration.GetDailyGiftNumber() + 1);
            if (n < Days) return n;
        }
        Configuration.SetDailyGift(RestartMarker, Stamp(now.AddDays(-1)));
        return 0;
    }

    /// <summary>The gift text of a day: "B" a ball, "S" a song, otherwise a number of diamonds.</summary>
    public static string GetGift(int day)
    {
        string key = "DailyGift_Day" + InvariantText.Format(day + 1);
        try { return RC.GetValueByKey<string>(key) ?? ""; }
        catch (Exception e)
        {
            Log.Warning("[DailyGift] " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// The diamonds of a gift text that is neither "B" nor "S": a whole positive number. Anything
    /// else (a bad remote value) falls back to the built-in gift of that day, else nothing.
    /// </summary>
    public static int DiamondsOf(string gift, int day)
    {
        if (InvariantText.TryParseInt(gift?.Trim(), out int n) && n > 0) return n;
        Log.Warning("[DailyGift] unreadable gift '" + gift + "' for day " + (day + 1) + "; using the built-in gift");
        string builtIn = "";
        try { builtIn = RemoteConfig.BuiltIn.GetValueByKey<string>("DailyGift_Day" + InvariantText.Format(day + 1)); } catch { }
        return InvariantText.TryParseInt(builtIn, out n) && n > 0 ? n : 0;
    }

    protected override void Start()
    {
        for (int d = 0; d < days.Length && d < Days; d++)
        {
            var cell = days[d];
            if (cell == null) continue;
            string g = GetGift(d);
            cell.transform.Find("Item/Ball")?.gameObject.SetActive(g == "B");
            cell.transform.Find("Item/Song")?.gameObject.SetActive(g == "S");
            var diamond = cell.transform.Find("Item/Diamond");
            diamond?.gameObject.SetActive(g != "B" && g != "S");
            var text = cell.transform.Find("Item/Diamond/Text")?.GetComponent<Text>();
            if (text != null) text.text = g != "B" && g != "S" ? InvariantText.Format(DiamondsOf(g, d)) : "";
        }
        Prepare();
        AnalyticHelper.FireString("DailyGift_Show", new AnalyticsParams { ["ActivedDay"] = InvariantText.Format(activedDay) });
    }

    public void Prepare()
    {
        activedDay = GetActiveDay();
        if (activedDay != -1) ActivatedDay(activedDay);
        claimBtn?.SetActive(activedDay != -1);
        claimBtn?.transform.parent?.Find("Close")?.gameObject.SetActive(activedDay == -1);
        if (activedDay == 0) return;
        int last = Configuration.GetDailyGiftNumber();
        for (int d = 0; d <= last && d < days.Length; d++) ReceivedDay(d);
    }

    public void ActivatedDay(int day)
    {
        if (diamonEffect == null || day < 0 || day >= days.Length || days[day] == null) return;
        diamonEffect.transform.SetParent(days[day].transform, false);
        diamonEffect.transform.SetAsFirstSibling();
        diamonEffect.SetActive(true);
    }

    public void ReceivedDay(int day)
    {
        if (day < 0 || day >= days.Length || days[day] == null) return;
        days[day].sprite = receivedSprite;
        var mark = days[day].transform.Find("Received");
        mark?.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (activedDay != -1 || countDownText == null) return;
        var t = Now();
        countDownText.text = string.Format(CultureInfo.InvariantCulture, "{0:00}", 23 - t.Hour) + " : "
            + string.Format(CultureInfo.InvariantCulture, "{0:00}", 59 - t.Minute) + " : "
            + string.Format(CultureInfo.InvariantCulture, "{0:00}", 59 - t.Second);
    }

    public void Claim()
    {
        AnalyticHelper.FireString("DailyGift_Claim", new AnalyticsParams { ["ActivedDay"] = InvariantText.Format(activedDay) });
        if (activedDay == -1)
        {
            AnalyticHelper.song_start_source = "dailygift";
            if (ballActiveID != -1)
            {
                diamonEffect?.SetActive(false);
                Util.GoToGamePlay(null, SONG_MODE.NORMAL);
            }
            else if (songActive != null)
            {
                diamonEffect?.SetActive(false);
                Util.GoToGamePlay(songActive, SONG_MODE.NORMAL);
            }
            return;
        }

        int day = activedDay;
        string g = GetGift(day);
        var cell = day < days.Length ? days[day] : null;
        if (cell != null) cell.sprite = receivedSprite;
        int diamonds = 0;
        if (g == "B")
        {
            var candidates = BallSkins.Unowned();
            if (candidates.Count == 0) diamonds = RC.Price_Ball;
            else
            {
                ballActiveID = candidates[Rand.Range(0, candidates.Count)];
                Configuration.SetOpenBall(ballActiveID, -1, true);
                ShowPreview(cell, ballPreview, "Item/Ball", preview =>
                {
                    var img = preview.transform.Find("Ball")?.GetComponent<Image>();
                    if (img != null) img.sprite = BallPicture(ballActiveID);
                });
            }
        }
        else if (g == "S")
        {
            songActive = Configuration.instance.IsAlive() ? Configuration.instance.GetRandomSong() : null;
            if (songActive == null) diamonds = RC.Price_Upload_Song;
            else
            {
                Configuration.instance.SetOpenSong(songActive, -1, true);
                ShowPreview(cell, songPreview, "Item/Song", preview =>
                {
                    var text = preview.transform.Find("Text")?.GetComponent<Text>();
                    if (text != null) { text.supportRichText = false; text.text = songActive.name ?? ""; }
                });
            }
        }
        else diamonds = DiamondsOf(g, day);
        if (diamonds > 0) TopBar.UpdateDiamond(diamonds, "DAILY_GIFT");

        ReceivedDay(day);
        Configuration.SetDailyGift(day, Stamp(Now()));
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        claimBtn?.SetActive(false);
        claimBtn?.transform.parent?.Find("Close")?.gameObject.SetActive(true);
        activedDay = -1;
        // After a ball or a song the same button plays it.
        if (ballActiveID != -1 || songActive != null)
        {
            claimBtn?.SetActive(true);
            if (claimText != null) LocalizedLabel.Bind(claimText, "PLAY", "Play", TEXT_CASE.UPPER_CASE);
        }
    }

    /// <summary>The won ball's picture: its cell in the home's ball grid when there is one, else the skin's own picture.</summary>
    private static Sprite BallPicture(int id)
    {
        var shop = HomeManager.instance.IsAlive() ? HomeManager.instance.ballList : null;
        if (shop != null && id >= 0 && id < shop.balls.Length && shop.balls[id] != null && shop.balls[id].transform.childCount > 0)
        {
            var img = shop.balls[id].transform.GetChild(0).GetComponent<Image>();
            if (img?.sprite != null) return img.sprite;
        }
        return BallSkins.Picture(id);
    }

    private void ShowPreview(Image cell, Prefab template, string hide, Action<GameObject> fill)
    {
        if (cell == null) return;
        var preview = template?.Instantiate(cell.transform);
        if (preview != null)
        {
            fill(preview);
            var effect = preview.transform.childCount > 0 ? preview.transform.GetChild(0).GetComponent<ParticleSystem>() : null;
            effect?.Play();
        }
        cell.transform.Find(hide)?.gameObject.SetActive(false);
        diamonEffect?.SetActive(true);
    }

    public override void Close()
    {
        if (songActive != null && SongList.instance.IsAlive()) SongList.instance.ScrollToSong(songActive);
        base.Close();
    }
}
