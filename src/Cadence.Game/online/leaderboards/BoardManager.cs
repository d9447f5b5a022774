/*
 * Draws one leaderboard and leaves the choice and loading of its entries to LeaderBoardData.
 * SetupBoard names the board, and Start or a tab method asks the data for the friends or global
 * list. The data answers through the view methods: HideRows clears the screen, ShowLoading drives
 * the indicator, and ShowEntries or ShowFailed ends the load. ShowEntries rebuilds the rows
 * through InsertEntry and MakeRow, which share positionY and currentEntry as a layout cursor.
 * Sign-in events arrive at UserLogged and FriendLoaded, which ask for the board again.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Animation;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Leaderboards;

/// <summary>
/// The leaderboard popup: one board (a song in a mode, or the overall board) with a friends tab
/// and a global tab, a scrolling list of rows, the player's own fixed row, a loading indicator and,
/// for a signed-out player, a sign-in prompt. The rows come from <see cref="LeaderBoardData"/>.
/// </summary>
public class BoardManager : PopupUI, ILeaderBoardView
{
    public static BoardManager instance { get => SingleInstance<BoardManager>.Value; set => SingleInstance<BoardManager>.Value = value; }

    /// <summary>The snapshot of this popup class, kept for the run.</summary>
    private static LeaderBoardCache popupCache;
    /// <summary>
    /// Made at first use and static, so a popup opened later gets the same cache as the one before
    /// it.
    /// </summary>
    public static LeaderBoardCache Cache => popupCache ??= new LeaderBoardCache();

    /// <summary>
    /// With three entries a signed-in player's rows start 50, 155 and 260 below the template; the
    /// cursor ends at 365 and the content is 515 high. Signed out, the rows start at 180 and the
    /// content is 645 high.
    /// </summary>
    public const float FirstRowSignedIn = 50f, FirstRowSignedOut = 180f, RowStep = 105f, ContentPadding = 150f;

    public Sprite bgMe, bgDefault, avatarDefault, rankBgDefault;
    public Sprite total_rank1, total_rank2, total_rank3, song_rank1, song_rank2, song_rank3;
    public Text titleText;
    public RectTransform container;
    public ScrollRect scroll;
    public BoardItem boardItem;
    public BoardItem boardItemMe;
    public List<BoardItem> boardItems = new();
    public GameObject objMenuLeaderBoard;
    public GameObject friendButton, globalButton;
    public GameObject loading;
    public GameObject loginForm;
    public GameObject btnLoginFacebook, btnLoginGoogle;
    /// <summary>The emblem over the title: a medal of the overall board or of a song board.</summary>
    public Image titleIcon;
    /// <summary>Shown over an empty list once a load has ended.</summary>
    public Text emptyText;
    /// <summary>Shown instead of <see cref="emptyText"/> when the board could not be loaded.</summary>
    public BoardLoadFailure loadFailed;

    /// <summary>
    /// Distance below the template at which the next row goes; ShowEntries resets it together with
    /// currentEntry, and InsertEntry advances both.
    /// </summary>
    public float positionY;
    public int currentEntry;

    private LeaderBoardData data;
    private Func<Transform, BoardItem> rowFactory;

    /// <summary>
    /// Made at first use with this popup as its view, so SetupBoard may be called before Start has
    /// run.
    /// </summary>
    public LeaderBoardData Data => data ??= new LeaderBoardData(this, Cache);
    public string boardID => Data.boardID;
    public long myRank => Data.myRank;
    public int myScore => Data.myScore;
    public List<UserEntry> globalList => Data.globalList;
    public List<UserEntry> friendList => Data.friendList;
    public Song song => Data.song;
    public SONG_MODE songMode => Data.songMode;
    public AnimationCurve rankCurve { get => Data.rankCurve; set => Data.rankCurve = value; }

    Behaviour ILeaderBoardView.Host => this;
    bool ILeaderBoardView.IsShowing => this.IsAlive() && gameObject.ActiveInHierarchy;

    /// <summary>
    /// True only with a live CoreUser that has a user, so code behind this test reads
    /// CoreUser.instance.user without checking again.
    /// </summary>
    private static bool SignedIn => CoreUser.instance.IsAlive() && CoreUser.instance.user != null;
    /// <summary>
    /// Tells only which provider was used for the login, so callers combine it with SignedIn.
    /// </summary>
    private static bool Facebook => FirebaseSDK.instance.IsAlive() && FirebaseSDK.instance.authTypeLogin == FirebaseSDK.AuthType.Facebook;

    protected override void Awake()
    {
        instance = this;
        location = LOCATION_NAME.LEADERBOARD;
        // The same handler hears sign-in and sign-out, which is why UserLogged begins by telling
        // the two apart.
        if (CoreUser.instance.IsAlive()) CoreUser.instance.Listen(this, UserLogged, signOutToo: true, FriendLoaded);
        AnalyticHelper.SetPopup(LOCATION_NAME.LEADERBOARD);
    }

    /// <summary>Rows are made by this builder (the popup's template sets it) in place of copying an object.</summary>
    public void SetRowFactory(Func<Transform, BoardItem> factory) => rowFactory = factory;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Without a live remote configuration the Google button is shown; only a loaded one can
        // hide it.
        if (btnLoginGoogle.IsAlive()) btnLoginGoogle.SetActive(!RemoteConfig.instance.IsAlive() || RemoteConfig.instance.isUseGoogleLogin);
    }

    protected override void Start()
    {
        // Title and emblem are read from the data only here, so the board must be set up before
        // Start for a song's name and medal to appear.
        if (titleText.IsAlive())
            titleText.text = Data.song != null && !string.IsNullOrEmpty(Data.song.name) ? Data.song.name : HomeScene.Localized("LEADERBOARD", "Leaderboard");
        if (titleIcon.IsAlive()) titleIcon.sprite = Data.song != null ? song_rank1 : total_rank1;
        // The friends tab opens first only for a signed-in Facebook player; everyone else starts
        // on the global one.
        if (SignedIn && Facebook) ShowFriendsBoard();
        else ShowGlobalBoard();
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a newer popup that has taken over the
        // instance keeps it.
        if (instance == this) instance = null;
    }

    /// <summary>Points the popup at a board (none = the overall board).</summary>
    public void SetupBoard(Song song, SONG_MODE mode)
    {
        ScrollToTop();
        if (!gameObject.ActiveSelf) gameObject.SetActive(true);
        Data.SetupBoard(song, mode);
    }

    public void ShowFriendsBoard()
    {
        SetMarkers(global: false);
        Data.ShowLeaderBoard(false);
    }

    public void ShowGlobalBoard()
    {
        SetMarkers(global: true);
        Data.ShowLeaderBoard(true);
    }

    public void ShowLeaderBoard(bool isGlobal)
    {
        SetMarkers(isGlobal);
        Data.ShowLeaderBoard(isGlobal);
    }

    private void SetMarkers(bool global)
    {
        // Each object marks its own tab as the open one, so exactly one of the two is active.
        if (friendButton.IsAlive()) friendButton.SetActive(!global);
        if (globalButton.IsAlive()) globalButton.SetActive(global);
    }

    // --- what the data calls ---------------------------------------------------------------------

    public void ShowLoading(bool on)
    {
        if (loading.IsAlive()) loading.SetActive(on);
        // A load that ended with nothing to draw says so instead of leaving a blank window.
        if (emptyText.IsAlive()) emptyText.gameObject.SetActive(!on && !boardItems.Any(r => r.IsAlive() && r.gameObject.ActiveSelf));
    }

    public void ShowFailed(OnlineFailure failure)
    {
        // ShowLoading(false) turns the empty text on when no row is active, so this must run after
        // it, or both messages would show.
        if (emptyText.IsAlive()) emptyText.gameObject.SetActive(false);
        if (loadFailed.IsAlive()) loadFailed.Show(failure, Data.Retry);
    }

    public void HideRows()
    {
        if (loadFailed.IsAlive()) loadFailed.Hide();
        if (boardItemMe.IsAlive()) boardItemMe.gameObject.SetActive(false);
        bool signedIn = SignedIn;
        if (loginForm.IsAlive()) loginForm.SetActive(!signedIn);
        if (objMenuLeaderBoard.IsAlive()) objMenuLeaderBoard.SetActive(signedIn && Facebook);
        // Rows are only deactivated here and stay in the list; ShowEntries destroys them when the
        // next entries arrive. ShowLoading counts active rows only, so hidden ones do not pass for
        // content.
        foreach (var row in boardItems)
            if (row.IsAlive()) row.gameObject.SetActive(false);
        if (emptyText.IsAlive()) emptyText.gameObject.SetActive(false);
    }

    public void ShowEntries(List<UserEntry> entries, bool isGlobal)
    {
        ScrollToTop();
        // An answer for the tab the player has since left is dropped, so it cannot overwrite the
        // rows of the open one.
        if (isGlobal != Data.activedGlobal) return;
        entries ??= new List<UserEntry>();
        string board = Data.boardID;
        // Sorts the caller's own list in place, by rank on this board. Friends keep the order in
        // which they were handed over.
        if (isGlobal) entries.Sort((a, b) => RankOf(a, board).CompareTo(RankOf(b, board)));
        foreach (var row in boardItems)
            if (row.IsAlive()) Destroy(row.gameObject);
        // The list must be emptied together with the destroyed objects, because InsertEntry reuses
        // whatever row it finds at its index.
        boardItems.Clear();
        ShowLoading(false);
        positionY = 0f;
        currentEntry = 0;
        // For a hidden popup the old rows are gone by now, but no new ones are built.
        if (!gameObject.ActiveInHierarchy) return;

        bool signedIn = SignedIn;
        // The rank held by the data is the fallback; if the player's own entry is in the list with
        // a rank on this board, that rank wins, so the fixed row agrees with the scrolling one.
        long ownRank = Data.myRank;
        if (signedIn)
        {
            string me = CoreUser.instance.user.auId;
            var mine = entries.FirstOrDefault(e => e.auId != null && e.auId == me);
            if (mine != null && mine.ranks.TryGetValue(board, out long r)) ownRank = r;
            positionY += FirstRowSignedIn;
        }
        else positionY += FirstRowSignedOut;
        foreach (var entry in entries) InsertEntry(entry, true);
        // Set after the last insert, when the cursor stands below the final row; only the height
        // changes.
        if (container.IsAlive()) container.sizeDelta = new Vector2(container.sizeDelta.X, positionY + ContentPadding);
        if (emptyText.IsAlive()) emptyText.gameObject.SetActive(entries.Count == 0);
        if (signedIn)
        {
            if (boardItemMe.IsAlive())
            {
                boardItemMe.gameObject.SetActive(true);
                boardItemMe.SetupMe(ownRank, Data.myScore, CoreUser.instance.user.photoUrl);
            }
            positionY += ContentPadding;
            // First place counts on the global tab only; being first among friends neither stores
            // the flag nor checks the achievement.
            if (isGlobal && Data.myRank == 1)
            {
                PlayerPrefs.SetInt("istop1", 1);
                AchievementObj.CheckTypes(AchievementType.HIGHEST_SCORE);
            }
        }
        else if (boardItemMe.IsAlive()) boardItemMe.gameObject.SetActive(false);
    }

    /// <summary>
    /// An entry without a rank on this board sorts behind all ranked ones.
    /// </summary>
    private static long RankOf(UserEntry e, string board) => e.ranks.TryGetValue(board, out long r) ? r : long.MaxValue;

    public void InsertEntry(UserEntry entry, bool isMax)
    {
        // Adds rows until one exists at the cursor; after the reset in ShowEntries that is one new
        // row per entry.
        while (boardItems.Count <= currentEntry)
        {
            var row = MakeRow();
            // When no row can be made, the cursor still moves on, so the content height keeps room
            // for the entry.
            if (row == null) { currentEntry++; positionY += RowStep; return; }
            boardItems.Add(row);
        }
        var item = boardItems[currentEntry];
        item.gameObject.SetActive(true);
        item.Setup(entry, Data.boardID, isMax);
        var template = boardItem.IsAlive() ? boardItem.GetComponent<RectTransform>() : null;
        var rt = item.GetComponent<RectTransform>();
        // Offsets are subtracted because rows run downwards from the template's own position.
        if (template != null && rt != null) rt.anchoredPosition = template.anchoredPosition - new Vector2(0f, positionY);
        positionY += RowStep;
        currentEntry++;
    }

    private BoardItem MakeRow()
    {
        // The template gives the parent and the starting position, while the factory builds the
        // row; without either there is nothing to insert.
        if (!boardItem.IsAlive() || rowFactory == null) return null;
        var row = rowFactory(boardItem.transform.parent);
        // Set before InsertEntry calls Setup, which takes the medals and backgrounds from the
        // owner and leaves them out without one.
        row.owner = this;
        BoardItem.waitAvatarLoad = false;
        if (row.deleteBtn.IsAlive())
        {
            bool admin = Configuration.isAdmin();
            row.deleteBtn.gameObject.SetActive(admin);
            // The click handler is attached only for administrators; for others the button is
            // hidden and does nothing.
            if (admin) row.deleteBtn.onClick.AddListener(row.OnDeleteBtnClick);
        }
        return row;
    }

    private void ScrollToTop()
    {
        if (scroll.IsAlive()) scroll.verticalNormalizedPosition = 1f;
    }

    // --- sign-in -------------------------------------------------------------------------------

    public void btnLoginFacebookOnClick()
    {
        Log.Info("btnLoginFacebookOnClick");
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        // Nothing is redrawn here; the popup changes when the listener registered in Awake reports
        // the login.
        if (CoreUser.instance.IsAlive()) CoreUser.instance.FacebookLogin();
    }

    public void btnLoginGoogleOnClick()
    {
        Log.Info("btnLoginGoogleOnClick");
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.GoogleLogin();
    }

    /// <summary>Signed in (or out) while the popup is open: a Google player sees the global board; a Facebook one waits for his friends.</summary>
    public void UserLogged()
    {
        // A login that ends while the popup is hidden is ignored.
        if (!gameObject.ActiveInHierarchy) return;
        if (!SignedIn)
        {
            // Signed out: the board is drawn again for a signed-out player.
            Data.globalList = null;
            ShowGlobalBoard();
            return;
        }
        // For a Facebook player the indicator stays on after this method, until the friends have
        // arrived and their board is drawn.
        ShowLoading(true);
        if (loginForm.IsAlive()) loginForm.SetActive(false);
        if (!Facebook)
        {
            ShowLoading(false);
            Data.globalList = null;
            ShowGlobalBoard();
        }
    }

    public void FriendLoaded()
    {
        // This is called as a listener, so the popup may already have been destroyed.
        if (!this.IsAlive()) return;
        // Arriving friends switch the popup to their tab, even if the global one was open.
        SetMarkers(global: false);
        Data.FriendLoaded();
    }
}
