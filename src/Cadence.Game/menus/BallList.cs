using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The ball shop tab: a grid of ball skins in which an owned ball is selected for the runs and a
/// locked one is unlocked for diamonds. A ball's id is its cell's place in the grid. Unlocking a
/// ball, or tapping the ball already selected, starts the current song with it at once.
/// </summary>
public class BallList : HomePanel
{
    public static BallList instance { get => SingleInstance<BallList>.Value; set => SingleInstance<BallList>.Value = value; }

    /// <summary>The balls a video would unlock; they count as owned from the start.</summary>
    public static List<int> videoItems = new() { 5, 7, 10, 15, 21 };

    public Sprite selected, normal;
    public Sprite lockVideo, lockNormal;
    public GameObject ballContainer;
    public GameObject[] balls = Array.Empty<GameObject>();
    public GameObject videoBtn, purchaseBtn, selectedBtn;
    public Text priceText;
    public int selectedid;

    private static int Price => (RemoteConfig.instance ?? RemoteConfig.BuiltIn).Price_Ball;

    protected override void Awake()
    {
        instance = this;
        CollectBalls();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One entry per child of the container, in child order (the builder calls it again once the cells exist).</summary>
    public void CollectBalls()
    {
        if (ballContainer == null) return;
        var t = ballContainer.transform;
        balls = new GameObject[t.childCount];
        for (int i = 0; i < balls.Length; i++) balls[i] = t.GetChild(i).gameObject;
    }

    protected override void Start()
    {
        if (priceText != null) priceText.text = InvariantText.Format(Price);
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Rebuilds the marks: the stored selected ball is marked, owned balls lose their lock.</summary>
    public void Refresh()
    {
        SetBackground(selectedid, normal);
        selectedid = Configuration.GetSelectedBall();
        bool admin = Configuration.isAdmin();
        for (int i = 0; i < balls.Length; i++)
        {
            var cell = balls[i];
            if (cell == null) continue;
            if (!Configuration.IsOpenBall(i))
            {
                if (videoItems.Contains(i))
                {
                    var icon = cell.transform.Find("Lock/LockIcon")?.GetComponent<Image>();
                    if (icon != null) icon.sprite = lockVideo;
                }
            }
            else
            {
                cell.transform.Find("Lock")?.gameObject.SetActive(false);
                if (i == selectedid) SetBackground(i, selected);
            }
            if (admin)
            {
                var id = cell.transform.Find("ID");
                if (id != null)
                {
                    id.gameObject.SetActive(true);
                    var text = id.GetComponent<Text>();
                    if (text != null) text.text = InvariantText.Format(i);
                }
            }
        }
    }

    private void SetBackground(int id, Sprite sprite)
    {
        if (id < 0 || id >= balls.Length || balls[id] == null) return;
        var img = balls[id].GetComponent<Image>();
        if (img != null) img.sprite = sprite;
    }

    public void Click(int id)
    {
        AnalyticHelper.song_start_source = "ball_shop";
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlaySelect();
        if (id < 0 || id >= balls.Length) return;
        SetBackground(selectedid, normal);
        SetBackground(id, selected);
        if (!Configuration.IsOpenBall(id))
        {
            selectedBtn?.SetActive(false);
            bool video = videoItems.Contains(id);
            videoBtn?.SetActive(video);
            purchaseBtn?.SetActive(!video);
        }
        else if (id == selectedid)
        {
            Util.GoToGamePlay(null, SONG_MODE.NORMAL);
        }
        else
        {
            videoBtn?.SetActive(false);
            purchaseBtn?.SetActive(false);
            Configuration.SetSelectedBall(id);
        }
        selectedid = id;
    }

    /// <summary>The diamond-unlock button: the marked ball for the ball price, or the need-more popup.</summary>
    public void PayDiamonds()
    {
        AnalyticHelper.song_start_source = "ball_shop";
        int balance = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0;
        if (balance < Price)
        {
            Util.ShowNeedMore(Price, VIDEOREWARD.UNLOCKBALL, null);
            return;
        }
        UnlockBall(Price);
    }

    /// <summary>Unlocks the marked ball (a price above 0 charges the ball price; 0 is free) and plays the current song with it.</summary>
    public void UnlockBall(int price)
    {
        AnalyticHelper.song_start_source = "ball_shop";
        Configuration.SetOpenBall(selectedid, price, true);
        // A charge the balance could not cover unlocked nothing: the ball stays locked and no run starts.
        if (!Configuration.IsOpenBall(selectedid)) return;
        if (selectedid >= 0 && selectedid < balls.Length) balls[selectedid]?.transform.Find("Lock")?.gameObject.SetActive(false);
        videoBtn?.SetActive(false);
        purchaseBtn?.SetActive(false);
        Util.GoToGamePlay(null, SONG_MODE.NORMAL);
    }

}
