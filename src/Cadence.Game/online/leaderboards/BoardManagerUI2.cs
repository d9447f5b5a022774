using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Leaderboards;

/// <summary>
/// The overall leaderboard inside the tabbed home's profile. It draws the same board data as the
/// popup, from a snapshot cache of its own, always opens on the global board and has no sign-in
/// prompt (the profile holds the sign-in buttons). In debug mode it removes scores no player can
/// reach; the database accepts such removals only from administrators.
/// </summary>
public class BoardManagerUI2 : PopupUI, ILeaderBoardView
{
    public static BoardManagerUI2 instance { get => SingleInstance<BoardManagerUI2>.Value; set => SingleInstance<BoardManagerUI2>.Value = value; }

    private static LeaderBoardCache panelCache;
    public static LeaderBoardCache Cache => panelCache ??= new LeaderBoardCache();

    /// <summary>Scores above these cannot be real: above this on the overall board ...</summary>
    public const int ImpossibleTotalScore = 100000;
    /// <summary>... and above this on a song's board.</summary>
    public const int ImpossibleSongScore = 10000;

    public Text titleText;
    public RectTransform container;
    public ScrollRect scroll;
    public BoardItem boardItem, boardItemMe;
    public List<BoardItem> boardItems = new();
    public GameObject loading;
    public Text emptyText;
    /// <summary>Shown instead of <see cref="emptyText"/> when the board could not be loaded.</summary>
    public BoardLoadFailure loadFailed;
    public float positionY;
    public int currentEntry;
    /// <summary>Rows are made by this builder.</summary>
    public Func<Transform, BoardItem> rowFactory = LeaderBoardPopups.BuildRow;

    private LeaderBoardData data;

    public LeaderBoardData Data => data ??= new LeaderBoardData(this, Cache);

    Behaviour ILeaderBoardView.Host => this;
    bool ILeaderBoardView.IsShowing => IsShowed();

    private static bool SignedIn => CoreUser.instance.IsAlive() && CoreUser.instance.user != null;

    public BoardManagerUI2() => animate = PopUpAnimate.FADEIN;

    protected override void Awake()
    {
        instance = this;
        if (CoreUser.instance.IsAlive()) CoreUser.instance.Listen(this, UserLogged, signOutToo: false, FriendLoaded);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsShowed() => this.IsAlive() && gameObject.ActiveInHierarchy;

    /// <summary>Points the panel at a board and shows it; a board already loaded is drawn again without a new load.</summary>
    public void SetupBoard(Song song, SONG_MODE mode)
    {
        if (scroll.IsAlive()) scroll.verticalNormalizedPosition = 1f;
        Data.SetupBoard(song, mode);
        if (gameObject.ActiveSelf) ShowStep();
        else gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowStep();
    }

    private void ShowStep()
    {
        AnalyticHelper.SetPopup(LOCATION_NAME.LEADERBOARD);
        if (titleText.IsAlive())
            titleText.text = Data.song != null && !string.IsNullOrEmpty(Data.song.name) ? Data.song.name : HomeScene.Localized("LEADERBOARD", "Leaderboard");
        ShowLeaderBoard(true);
    }

    public void FacebookLogin_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.FacebookLogin();
    }

    public void ShowGlobalBoard() => ShowLeaderBoard(true);
    public void ShowFriendsBoard() => ShowLeaderBoard(false);
    public void ShowLeaderBoard(bool isGlobal) => Data.ShowLeaderBoard(isGlobal);

    public void ShowLoading(bool on)
    {
        if (loading.IsAlive()) loading.SetActive(on);
        if (emptyText.IsAlive()) emptyText.gameObject.SetActive(!on && !boardItems.Any(r => r.IsAlive() && r.gameObject.ActiveSelf));
    }

    public void ShowFailed(OnlineFailure failure)
    {
        if (emptyText.IsAlive()) emptyText.gameObject.SetActive(false);
        if (loadFailed.IsAlive()) loadFailed.Show(failure, Data.Retry);
    }

    public void HideRows()
    {
        if (loadFailed.IsAlive()) loadFailed.Hide();
        if (boardItemMe.IsAlive()) boardItemMe.gameObject.SetActive(false);
        foreach (var row in boardItems)
            if (row.IsAlive()) row.gameObject.SetActive(false);
        if (emptyText.IsAlive()) emptyText.gameObject.SetActive(false);
    }

    public void ShowEntries(List<UserEntry> entries, bool isGlobal)
    {
        if (scroll.IsAlive()) scroll.verticalNormalizedPosition = 1f;
        if (isGlobal != Data.activedGlobal) return;
        entries ??= new List<UserEntry>();
        string board = Data.boardID;
        if (isGlobal) entries.Sort((a, b) => RankOf(a, board).CompareTo(RankOf(b, board)));
        ShowLoading(false);
        positionY = 0f;
        currentEntry = 0;
        foreach (var row in boardItems)
            if (row.IsAlive()) row.gameObject.SetActive(false);
        if (!gameObject.ActiveInHierarchy) return;
        bool signedIn = SignedIn;
        // Signed out there is no prompt above the list: the first row sits at the template's place.
        if (signedIn) positionY += BoardManager.FirstRowSignedIn;
        foreach (var entry in entries) InsertEntry(entry);
        if (container.IsAlive()) container.sizeDelta = new Vector2(container.sizeDelta.X, positionY + BoardManager.ContentPadding);
        if (emptyText.IsAlive()) emptyText.gameObject.SetActive(entries.Count == 0);
        if (!boardItemMe.IsAlive()) return;
        boardItemMe.gameObject.SetActive(signedIn);
        if (signedIn) boardItemMe.SetupMe(Data.myRank, Data.myScore, CoreUser.instance.user.photoUrl);
    }

    private static long RankOf(UserEntry e, string board) => e.ranks.TryGetValue(board, out long r) ? r : long.MaxValue;

    public void InsertEntry(UserEntry entry)
    {
        while (boardItems.Count <= currentEntry)
        {
            var made = boardItem.IsAlive() && rowFactory != null ? rowFactory(boardItem.transform.parent) : null;
            if (made == null) { currentEntry++; positionY += BoardManager.RowStep; return; }
            made.deleteBtn?.gameObject.SetActive(Configuration.isAdmin());
            if (made.deleteBtn.IsAlive() && Configuration.isAdmin()) made.deleteBtn.onClick.AddListener(made.OnDeleteBtnClick);
            boardItems.Add(made);
        }
        var item = boardItems[currentEntry];
        item.gameObject.SetActive(true);
        item.Setup(entry, Data.boardID, true);
        Medal(item, entry, Data.boardID);
        var template = boardItem.GetComponent<RectTransform>();
        var rt = item.GetComponent<RectTransform>();
        if (template != null && rt != null) rt.anchoredPosition = template.anchoredPosition - new Vector2(0f, positionY);
        positionY += BoardManager.RowStep;
        currentEntry++;
        if (IsImpossible(entry, Data.boardID)) item.OnDeleteBtnClick();
    }

    /// <summary>The first three wear the medal of the board's kind (the rows have no popup to take it from).</summary>
    private static void Medal(BoardItem item, UserEntry entry, string board)
    {
        if (!item.rankBg.IsAlive() || !entry.ranks.TryGetValue(board ?? "", out long rank) || rank is < 1 or > 3) return;
        item.rankBg.sprite = LeaderBoardArt.Medal((int)rank, board == LeaderBoardData.TotalBoard);
        item.rankBg.color = Color.white;
        if (item.rankText.IsAlive()) item.rankText.text = "";
    }

    /// <summary>In debug mode, whether a row's score is beyond any real player and is to be removed.</summary>
    public static bool IsImpossible(UserEntry entry, string board)
    {
        if (!(Configuration.instance.IsAlive() && Configuration.instance.isDebug)) return false;
        if (entry?.scores == null || !entry.scores.TryGetValue(board, out long score)) return false;
        return board == LeaderBoardData.TotalBoard ? score > ImpossibleTotalScore : score > ImpossibleSongScore;
    }

    /// <summary>Signed in while the panel is open: the loading shows until the next drawing.</summary>
    public void UserLogged()
    {
        if (IsShowed()) ShowLoading(true);
    }

    public void FriendLoaded()
    {
        if (!this.IsAlive()) return;
        Data.FriendLoaded();
    }
}
