using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services;

/// <summary>
/// The free-gifts popup: what a rewarded video can give (balls not owned yet, video songs) under
/// the timed diamond gift and, unless the home screen has it, the video-diamonds row. A row whose
/// video was granted turns into a play button.
/// </summary>
public partial class FreeVideo : PopupUI
{
    public static FreeVideo instance { get => SingleInstance<FreeVideo>.Value; set => SingleInstance<FreeVideo>.Value = value; }

    public const int MaxSongs = 26;
    public const float ExtraHeight = 240f;

    public Sprite ballSprite;
    public Sprite diamondSprite;
    public Sprite musicSprite;
    /// <summary>The row template: an inactive object under the list that marks where the rows start.</summary>
    public GameObject button;
    /// <summary>Builds a fresh row beside the template (rows are built in code, not copied).</summary>
    public Func<Transform, FreeVideoItem> buildRow;
    public GameObject buttonVideoDiamond;
    public List<FreeVideoItem> buttonList = new();
    public float positionY;
    public int currentIndex = -1;
    public RectTransform container;

    public FreeVideo()
    {
        destroyOnClose = true;
        location = LOCATION_NAME.FREE_GIFT;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static float RowHeight => SongList.itemHeight;

    /// <summary>Opens the popup unless one is open.</summary>
    public static void ShowPopUp()
    {
        if (instance.IsAlive()) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Util.ShowPopUp("FreeVideo");
    }

    protected override void Start()
    {
        Util.UpdateBannerContent(transform);
        buttonList = new List<FreeVideoItem>();
        BuildList();
        if (container.IsAlive()) container.sizeDelta = new Vector2(container.sizeDelta.X, positionY + RowHeight + ExtraHeight);
        FitWindow();
    }

    public const float MinWindowHeight = 320f, MaxWindowHeight = 900f, WindowChrome = 190f;

    // A short list gets a short window; a long one scrolls inside the tallest.
    private void FitWindow()
    {
        if (Window is not RectTransform win || !container.IsAlive()) return;
        float rows = positionY + RowHeight;
        float height = Math.Clamp(WindowChrome + rows, MinWindowHeight, MaxWindowHeight);
        win.sizeDelta = new Vector2(win.sizeDelta.X, height);
        if (container.parent?.parent is RectTransform list) list.sizeDelta = new Vector2(list.sizeDelta.X, height - WindowChrome + 40f);
    }

    public void BuildList()
    {
        positionY = 0f;
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;
        if (buttonVideoDiamond.IsAlive())
        {
            buttonVideoDiamond.SetActive(!rc.VideoDiamondAtHome_Enable);
            if (!rc.VideoDiamondAtHome_Enable) positionY += RowHeight;
        }
        foreach (int id in BallList.videoItems)
            if (!Configuration.IsOpenBall(id)) AddRow(FREEVIDEO_TYPE.BALL, ballSprite, null, id);
        int songs = 0;
        var catalogue = SongManager.instance;
        if (catalogue.IsAlive())
        {
            foreach (var song in catalogue.songs.Values)
            {
                if (songs >= MaxSongs) break;
                if (song == null || song.savedType != SONGTYPE.VIDEO) continue;
                AddRow(FREEVIDEO_TYPE.SONG, musicSprite, song.path, 0);
                songs++;
                song.ordering = buttonList.Count;
            }
        }
    }

    private void AddRow(FREEVIDEO_TYPE type, Sprite sprite, string idString, int idInt)
    {
        if (!button.IsAlive() || buildRow == null) return;
        var item = buildRow(button.transform.parent);
        item.gameObject.SetActive(true);
        item.SetValues(type, sprite, idString, idInt, buttonList.Count);
        var rt = (RectTransform)item.transform;
        rt.anchoredPosition = ((RectTransform)button.transform).anchoredPosition - new Vector2(0, positionY);
        buttonList.Add(item);
        positionY += RowHeight;
    }

    public void CompletedVideoAds()
    {
        if (currentIndex < 0 || currentIndex >= buttonList.Count) return;
        var row = buttonList[currentIndex];
        if (row.IsAlive()) row.Completed();
    }

    public override void Close()
    {
        if (Configuration.instance.IsAlive()) Configuration.instance.showFreeGifts = Configuration.FreeGifts.CLOSE;
        if (SongList.instance.IsAlive()) SongList.instance.BuidList(null, false, null);
        base.Close();
    }
}
