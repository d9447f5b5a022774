using Cadence.Engine;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The shop's ball sub-tab: a tap on an owned ball selects it (a second tap plays the current
/// song with it); a tap on a locked ball buys it at once for the ball price, or opens the
/// need-more popup when the balance is short.
/// </summary>
public class BallListUI2 : TabScript
{
    public static BallListUI2 instance { get => SingleInstance<BallListUI2>.Value; set => SingleInstance<BallListUI2>.Value = value; }

    /// <summary>The balls a video would unlock; they count as owned from the start.</summary>
    public static List<int> videoItems => BallList.videoItems;

    public List<CharacterUI2Script> balls = new();
    public GameObject[] ballContainers = Array.Empty<GameObject>();
    public int selectedid;

    private static int Price => (RemoteConfig.instance ?? RemoteConfig.BuiltIn).Price_Ball;

    protected override void Awake()
    {
        instance = this;
        CollectCells();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => Refresh();

    private void CollectCells()
    {
        balls = new List<CharacterUI2Script>();
        foreach (var container in ballContainers)
        {
            if (container == null) continue;
            var t = container.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var cell = t.GetChild(i).gameObject.GetComponent<CharacterUI2Script>();
                if (cell != null) balls.Add(cell);
            }
        }
    }

    public void Refresh()
    {
        selectedid = Configuration.GetSelectedBall();
        foreach (var cell in balls)
        {
            if (cell == null) continue;
            if (Configuration.IsOpenBall(cell.id)) cell.SetLock(false, true);
            else cell.SetLock(true, videoItems.Contains(cell.id));
            cell.SetSelected(cell.id == selectedid);
        }
    }

    public CharacterUI2Script GetCharacterByID(int id) => balls.FirstOrDefault(c => c != null && c.id == id);

    public void Click(CharacterUI2Script cell)
    {
        if (cell == null) return;
        AnalyticHelper.song_start_source = "ball_shop";
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlaySelect();
        GetCharacterByID(selectedid)?.SetSelected(false);
        if (!Configuration.IsOpenBall(cell.id))
        {
            selectedid = cell.id;
            if (videoItems.Contains(cell.id))
            {
                if (AdsManager.instance.IsAlive()) AdsManager.instance.ShowRewardAds(VIDEOREWARD.UNLOCKBALL, null, true, null);
            }
            else PayDiamonds();
            return;
        }
        if (cell.id == selectedid) Util.GoToGamePlay(null, SONG_MODE.NORMAL);
        else
        {
            cell.SetSelected(true);
            Configuration.SetSelectedBall(cell.id);
        }
        selectedid = cell.id;
    }

    public void PayDiamonds()
    {
        int balance = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0;
        if (balance < Price)
        {
            // The marked ball shows its mark again: nothing was bought.
            GetCharacterByID(Configuration.GetSelectedBall())?.SetSelected(true);
            Util.ShowNeedMore(Price, VIDEOREWARD.UNLOCKBALL, null);
            return;
        }
        TopBar.UpdateDiamond(-Price, "Ball");
        UnlockBall();
    }

    /// <summary>The marked ball becomes owned and selected (already paid for), and the current song starts with it.</summary>
    public void UnlockBall()
    {
        AnalyticHelper.song_start_source = "ball_shop";
        var cell = GetCharacterByID(selectedid);
        cell?.SetLock(false, true);
        cell?.SetSelected(true);
        Configuration.SetOpenBall(selectedid, 0, true);
        Util.GoToGamePlay(null, SONG_MODE.NORMAL);
    }
}
