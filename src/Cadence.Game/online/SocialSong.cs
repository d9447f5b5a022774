using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Online;

/// <summary>
/// The user-song browser: a song list fed from the online database instead of the catalogue,
/// with three tabs (top songs, the player's liked songs, and the newest songs or a text search).
/// The chosen tab is kept between openings. One query runs at a time: tabs do not switch while
/// one is loading, so an answer always belongs to the tab on screen.
/// </summary>
public class SocialSong : SongList
{
    public const string PopupName = "SocialSong";
    public const float SearchBoxRoom = 80f;
    public const int TabTop = 0, TabLiked = 1, TabNew = 2;

    public static new SocialSong instance { get => SingleInstance<SocialSong>.Value; set => SingleInstance<SocialSong>.Value = value; }

    /// <summary>The tab shown: kept between openings.</summary>
    public static int tabId;

    public Image[] tabBtns = Array.Empty<Image>();
    public InputField searchBox;
    /// <summary>The bar that holds the search box and its button; shown on the new-songs tab only.</summary>
    public GameObject searchBar;
    public GameObject loadingIcon;
    public Text message;
    /// <summary>The Facebook sign-in under the list, shown while no player is signed in.</summary>
    public GameObject facebookButton;
    /// <summary>The list's area: it reaches down over the sign-in button's room once that is hidden.</summary>
    public RectTransform listArea;
    /// <summary>The list area's bottom offset with the sign-in button shown, and without it.</summary>
    public float listBottomSignedOut, listBottomSignedIn;

    /// <summary>Set each time a list is shown (tests and the screen's own state read it).</summary>
    public int shownCount = -1;

    /// <summary>The list's query in progress: a later one (a newest list overtaken by a search) or closing the browser cancels it.</summary>
    private readonly OnlineLoad query = new();

    protected override void Awake()
    {
        // Not the classic list: the home's own song list stays the one the rest of the game reaches.
        windowSize = 10;
        if (songItem.IsAlive()) songItem.SetActive(false);
        instance = this;
        songItemTemplate ??= SocialSongView.RowTemplate("SocialSongItem-" + GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture));
        ObjectPool.CreatePool(songItemTemplate, windowSize);
        SongItem.currentPlayId = Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong()?.path : null;
        if (CoreUser.instance.IsAlive()) CoreUser.instance.Listen(this, ShowSignIn, signOutToo: true);
        ShowSignIn();
    }

    /// <summary>The sign-in button is offered only to a player who is not signed in.</summary>
    private void ShowSignIn()
    {
        if (!this.IsAlive()) return;
        bool signedOut = !(CoreUser.instance.IsAlive() && CoreUser.instance.user != null);
        if (facebookButton.IsAlive()) facebookButton.SetActive(signedOut);
        if (listArea.IsAlive())
            listArea.offsetMin = new System.Numerics.Vector2(listArea.offsetMin.X, signedOut ? listBottomSignedOut : listBottomSignedIn);
    }

    protected override void Start()
    {
        if (songItem.IsAlive() && songItem.transform is RectTransform t) startY = t.anchoredPosition.Y;
        if (scrollRect.IsAlive()) scrollRect.onValueChanged.AddListener(_ => ScrollChange());
        if (searchBox.IsAlive()) searchBox.onSubmit.AddListener(_ => Search());
        ActiveTab(-1, tabId);
    }

    protected override void OnDestroy()
    {
        if (songItemTemplate != null) ObjectPool.RecycleAll(songItemTemplate);
        if (instance == this) instance = null;
    }

    private bool Loading => loadingIcon.IsAlive() && loadingIcon.ActiveSelf;

    public void Tab_Click(int id)
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        ActiveTab(tabId, id);
    }

    public void ActiveTab(int old, int next)
    {
        if (old == next || Loading) return;
        int from = old < 0 ? 0 : old;
        if (next >= 0 && next < tabBtns.Length && from < tabBtns.Length && from != next && tabBtns[next] != null && tabBtns[from] != null)
        {
            // The selected look moves with the choice: the two tabs trade their sprites and colours.
            (tabBtns[next].sprite, tabBtns[from].sprite) = (tabBtns[from].sprite, tabBtns[next].sprite);
            (tabBtns[next].color, tabBtns[from].color) = (tabBtns[from].color, tabBtns[next].color);
        }
        tabId = next;
        Build();
    }

    /// <summary>An empty list scrolled to its top, its first row under the search box on the new-songs tab.</summary>
    private void StartList()
    {
        ResetList(false);
        shownCount = -1;
        if (container.IsAlive()) container.anchoredPosition = new System.Numerics.Vector2(container.anchoredPosition.X, 0);
        message?.gameObject.SetActive(false);
        if (tabId == TabNew) positionY += SearchBoxRoom;
    }

    /// <summary>The callback of a query; it runs only while the query is the last one asked and the browser is open.</summary>
    private Action<List<FirebaseItem>> Answer(bool fromSearch) => items =>
    {
        if (fromSearch) StartList();
        Show(items, fromSearch);
    };

    private void Build()
    {
        StartList();
        switch (tabId)
        {
            case TabLiked:
                ShowSearch(false);
                var liked = UserEntry.GetLikeList();
                if (liked.Count == 0)
                {
                    query.Cancel();
                    Show(new List<FirebaseItem>(), false);
                    return;
                }
                SetLoading(true);
                FirebaseItemListing.SearchByKeys(this, liked.ToList(), Answer(false), query.Next());
                break;
            case TabNew:
                ShowSearch(true);
                if (searchBox.IsAlive() && !string.IsNullOrWhiteSpace(searchBox.text)) Search();
                else
                {
                    SetLoading(true);
                    FirebaseItemListing.GetTopNew(this, Answer(false), query.Next());
                }
                break;
            default:
                ShowSearch(false);
                SetLoading(true);
                FirebaseItemListing.GetTop20(this, Answer(false), query.Next());
                break;
        }
    }

    private void ShowSearch(bool on)
    {
        var bar = searchBar.IsAlive() ? searchBar : searchBox?.gameObject;
        bar?.SetActive(on);
    }

    public void Search()
    {
        if (!searchBox.IsAlive()) return;
        if (tabId != TabNew) return;
        SetLoading(true);
        // the answer replaces whatever the list shows, from the list's top
        FirebaseItemListing.SearchByText(this, searchBox.text, Answer(true), query.Next());
    }

    private void SetLoading(bool on) => loadingIcon?.SetActive(on);

    private void Show(List<FirebaseItem> items, bool fromSearch)
    {
        if (!this.IsAlive()) return;
        foreach (var song in items)
        {
            AddSongItemRaw(song.savedType, song, positionY);
            positionY += itemHeight;
        }
        if (container.IsAlive())
            container.sizeDelta = new System.Numerics.Vector2(container.sizeDelta.X, positionY + 50f - startY);
        SetLoading(false);
        if (fromSearch && items.Count == 0 && message != null)
        {
            message.text = LocalizationManager.GetLocalizedValue("NO_RESULT");
            message.gameObject.SetActive(true);
        }
        shownCount = items.Count;
        currentScroll = -999;
        ScrollChange();
    }

    public new void ScrollChange()
    {
        if (songItemsRaw.Count == 0) return;
        float contentY = container.IsAlive() ? container.anchoredPosition.Y : 0f;
        ProcessPool((int)((contentY + startY) / itemHeight));
    }

    public void FacebookLogin_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.FacebookLogin();
    }
}
