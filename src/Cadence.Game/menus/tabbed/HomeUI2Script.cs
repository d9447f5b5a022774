/*
 * Runs the home panel: it connects the header and menu buttons, refreshes what they display, and
 * moves the player between main content, search and shop. Awake attaches the handlers, and
 * OnEnable applies the remote configuration and refreshes the balance, avatar and badge each time
 * the panel is enabled. A navigation handler checks which panel is showing, hides it, shows the
 * target from the matching side, then updates the menu highlight and background. The shop, search
 * and home handlers share one end time that refuses further moves during a slide.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The tabbed home's home panel: the header (profile, diamonds, random play), the main content
/// with the song tabs, the search and the shop that slide over it, and the bottom bar or the
/// floating button that moves between them. A navigation tap during a slide is refused, so two
/// quick taps cannot leave two panels half on screen.
/// </summary>
public class HomeUI2Script : TabScript
{
    public const string RandomTag = "UNLOCKED";
    public const string NoRandomSongKey = "NO_SONG_TO_PLAY";

    public RectTransform rectTransformMain;
    public Button btnProfile, btnDiamonds, btnPlayRandom;
    public Text txtCountDiamond;
    public Image userAvatar;
    /// <summary>The player's initial on the avatar while no picture is loaded.</summary>
    public Text userInitial;
    public Text achievementBadgeText;
    public BottomMenuScript bottomMenuScript;
    public MenuFloatButtonScript menuFloatButtonScript;
    public TabsController tabsController;
    public SearchScript searchScript;
    public MainHomeScript mainHomeScript;
    public SelectedSongScript selectedSongScript;
    public ShopUI2Script homeShopUI2;

    /// <summary>Picks an index below the count, uniformly; tests fix it.</summary>
    public static Func<int, int> pickRandom = n => Random.Shared.Next(n);

    /// <summary>
    /// Unscaled time at which the current move ends. Negative infinity lets the very first tap
    /// through. A move begun at 10.0 with a slide of 0.3 blocks taps until 10.3, when the strict
    /// comparison turns false.
    /// </summary>
    private float navigationEndsAt = float.NegativeInfinity;

    /// <summary>A navigation move is running (until its slide time has passed, in unscaled time).</summary>
    public bool isDoAnimation => Time.unscaledTime < navigationEndsAt;

    /// <summary>
    /// Looked up on each use, with the built-in values when no instance exists, so the switches can
    /// be read before any remote configuration is there.
    /// </summary>
    private static RemoteConfig RC => RemoteConfig.instance ?? RemoteConfig.BuiltIn;

    /// <summary>
    /// Runs once the scene builder has assigned the references; a missing button is passed over.
    /// The direct CheckUserLogged call fills the avatar for the current user without waiting for a
    /// sign-in event.
    /// </summary>
    protected override void Awake()
    {
        btnProfile?.onClick.AddListener(btnProfileOnClick);
        btnDiamonds?.onClick.AddListener(btnDiamondsOnClick);
        btnPlayRandom?.onClick.AddListener(BtnPlayRandomOnClick);
        if (bottomMenuScript != null)
        {
            bottomMenuScript.BtnHomeOnClick = BtnHomeOnClick;
            bottomMenuScript.BtnSearchOnClick = BtnSearchOnClick;
            bottomMenuScript.btnShopOnClick = BtnShopOnClick;
        }
        // Sign-out too: the avatar must not keep the last player's initial.
        if (CoreUser.instance.IsAlive()) CoreUser.instance.Listen(this, CheckUserLogged, signOutToo: true);
        CheckUserLogged();
        var current = Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong() : null;
        // An empty id stands for no current song, so the value left by an earlier one is cleared.
        SongItemUI2.currentPlayId = current?.path ?? "";
        TopBar.onUpdateDiamond += UpdateDiamonds;
        AnalyticHelper.SetLocation(LOCATION_NAME.HOME);
    }

    protected override void OnDestroy()
    {
        // The event is static and outlives this panel, so the handler must be removed or a
        // destroyed panel would still be called.
        TopBar.onUpdateDiamond -= UpdateDiamonds;
    }

    protected override void OnEnable()
    {
        btnPlayRandom?.gameObject.SetActive(true);
        // A sign-in while the home was hidden left its picture to fetch.
        if (userAvatar != null) (avatarSlot ??= new AvatarSlot(userAvatar, userInitial)).ShowUser(this, CoreUser.instance.IsAlive() ? CoreUser.instance.user : null, AvatarInset);
        UpdateDiamonds();
        ProfilePopupScript.UpdateBadgeCount(achievementBadgeText);
        // One switch picks between bar and floating button, so just one of them is asked to show.
        // The main area's bottom edge follows it: raised by the bar's height, or at 0 to use the
        // free space.
        bool bar = RC.isEnableBottomMenu;
        bottomMenuScript?.Show(bar);
        menuFloatButtonScript?.Show(!bar);
        if (rectTransformMain != null)
        {
            var min = rectTransformMain.offsetMin;
            rectTransformMain.offsetMin = new System.Numerics.Vector2(min.X, bar ? BottomMenuScript.heightBottomMenu : 0f);
        }
        selectedSongScript?.Show(RC.isEnableMainDisk);
    }

    public void ShowHome(Direction direction)
    {
        Show(direction);
        AnalyticHelper.SetLocation(LOCATION_NAME.HOME);
    }

    public void UpdateDiamonds()
    {
        if (txtCountDiamond == null) return;
        int balance = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0;
        // Plain digits in every culture, and 0 while no live Configuration exists.
        txtCountDiamond.text = balance.ToString(CultureInfo.InvariantCulture);
    }

    public void CheckUserLogged()
    {
        // A null user, as after sign-out, clears the initial and is passed on to the avatar slot.
        // The blank check guarantees at least one character after trimming, so " anna" gives "A"
        // and a name of spaces gives an empty text.
        var user = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        if (userInitial != null)
            userInitial.text = user != null && !string.IsNullOrWhiteSpace(user.name) ? user.name.Trim()[..1].ToUpperInvariant() : "";
        if (user != null && string.IsNullOrEmpty(user.photoUrl)) Log.Info("[CheckUserLogged] photoUrl == null");
        if (userAvatar != null) (avatarSlot ??= new AvatarSlot(userAvatar, userInitial)).ShowUser(this, user, AvatarInset);
    }

    /// <summary>Room left around the picture for the avatar's ring.</summary>
    private const float AvatarInset = 6f;
    /// <summary>
    /// Created on first use by either OnEnable or CheckUserLogged, then shared by both.
    /// </summary>
    private AvatarSlot avatarSlot;

    public void btnDiamondsOnClick() => BtnShopOnClick();

    public void btnProfileOnClick()
    {
        // Tests this panel's own slide, not the shared end time, because the whole home moves out
        // here, header and bar included.
        if (isUITabMoving) return;
        Hide(Direction.Left);
        UIManager.instance?.ShowProfile(Direction.Right);
    }

    /// <summary>Plays a random unlocked song; with none to pick the player is told so and nothing starts.</summary>
    public void BtnPlayRandomOnClick()
    {
        var songs = SongManager.instance.IsAlive() ? SongManager.instance.GetByTag(RandomTag, false) : null;
        // A missing song manager and an empty list end the same way, which also keeps a count of 0
        // from reaching pickRandom.
        if (songs == null || songs.Count == 0)
        {
            Log.Warning("[BtnPlayRandomOnClick] no unlocked song to pick from");
            Util.ShowMessage(HomeScene.Localized(NoRandomSongKey, "No song to play yet"));
            return;
        }
        // pickRandom must return 0 to Count - 1; with 5 songs that is 0 to 4.
        var song = songs.GetAt(pickRandom(songs.Count)).Value;
        // Set before the game opens, so the source is already in place when play begins.
        AnalyticHelper.song_start_source = "Random";
        btnPlayRandom?.GetComponent<ImpressionAnalytics>()?.BtnRandomClick(song);
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
    }

    /// <summary>
    /// Claims the slide time, or returns false and leaves the running move's end untouched. The
    /// callers ignore the result because they have tested isDoAnimation beforehand.
    /// </summary>
    private bool BeginNavigation(float slideTime)
    {
        if (isDoAnimation) return false;
        navigationEndsAt = Time.unscaledTime + slideTime;
        return true;
    }

    private static bool Showed(TabScript panel) => panel.IsAlive() && panel.IsShowed();

    /// <summary>
    /// Directions follow the bar's order of home, shop, search: coming from main everything moves
    /// left, coming from search everything moves right. If neither of them is showing, the tap only
    /// makes the sound and no slide time is claimed.
    /// </summary>
    public void BtnShopOnClick()
    {
        var shop = homeShopUI2;
        if (!shop.IsAlive() || isDoAnimation) return;
        ButtonSound();
        bool fromMain = Showed(mainHomeScript) && !mainHomeScript.isUITabMoving;
        bool fromSearch = !fromMain && Showed(searchScript);
        if (!fromMain && !fromSearch) return;
        BeginNavigation(shop.timeAnimationMove);
        if (fromMain)
        {
            mainHomeScript.Hide(Direction.Left);
            shop.Show(ShopUI2Script.Type.Diamond, Direction.Right);
        }
        else
        {
            searchScript.Hide(Direction.Right);
            shop.Show(ShopUI2Script.Type.Diamond, Direction.Left);
        }
        AnalyticHelper.SetLocation(LOCATION_NAME.SHOP);
        bottomMenuScript?.HighLight(BottomMenuScript.Type.Shop);
        if (RC.AddVipTab) HomeUI2Bgs.instance?.SwitchMenu(BottomMenuScript.Type.Shop);
    }

    /// <summary>
    /// Search is the rightmost panel, so main or shop leaves to the left and search enters from the
    /// right. When neither is showing, it returns before claiming the slide time.
    /// </summary>
    public void BtnSearchOnClick()
    {
        var search = searchScript;
        if (!search.IsAlive() || isDoAnimation || Showed(search)) return;
        if (Showed(mainHomeScript)) mainHomeScript.Hide(Direction.Left);
        else if (Showed(homeShopUI2)) homeShopUI2.Hide(Direction.Left);
        else return;
        BeginNavigation(search.timeAnimationMove);
        search.Show(Direction.Right);
        AnalyticHelper.SetLocation(LOCATION_NAME.SEARCH);
        if (RC.isEnableBottomMenu) bottomMenuScript?.HighLight(BottomMenuScript.Type.Search);
        if (RC.AddVipTab) HomeUI2Bgs.instance?.SwitchMenu(BottomMenuScript.Type.Search);
    }

    public void BtnHomeOnClick()
    {
        if (isDoAnimation) return;
        // Claimed even when the main content is already showing and only the tabs go home, so
        // quick repeated taps are held back there too.
        BeginNavigation(searchScript.IsAlive() ? searchScript.timeAnimationMove : timeAnimationMove);
        // Search closes through its own back action, while the shop is hidden here and main shown
        // in its place.
        if (Showed(searchScript)) searchScript.BtnBackOnClick();
        else if (Showed(homeShopUI2))
        {
            homeShopUI2.Hide(Direction.Right);
            mainHomeScript?.Show(Direction.Left);
        }
        else tabsController?.GoHome();
        menuFloatButtonScript?.SetType(MenuFloatButtonScript.Type.Search);
        ShowHomeMenu();
    }

    /// <summary>
    /// Changes only the highlight and background, without sliding a panel.
    /// </summary>
    public void ShowHomeMenu()
    {
        if (RC.isEnableBottomMenu) bottomMenuScript?.HighLight(BottomMenuScript.Type.Home);
        if (RC.AddVipTab) HomeUI2Bgs.instance?.SwitchMenu(BottomMenuScript.Type.Home);
    }

    private static void ButtonSound()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }
}
