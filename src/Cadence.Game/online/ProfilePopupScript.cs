using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Online;

/// <summary>
/// The tabbed home's profile: the sign-in buttons while signed out; the name, totals and balance
/// while signed in; and the ways to the overall leaderboard, the achievements and the settings.
/// It follows sign-in and sign-out while it is open.
/// </summary>
public class ProfilePopupScript : TabScript
{
    public Text achievementBadgeText;
    public Button btnBack;
    public Text userNameText;
    public Image userAvatar;
    /// <summary>The player's initial on the avatar while no picture is loaded.</summary>
    public Text userInitial;
    public Button btnLoginByFacebook, btnLoginByGoogle, btnLogout;
    public Text textTotalStars, textTotalScore;
    public Text txtCountDiamond;
    public Button btnProfileFuncGlobalLeaderBoard, btnProfileFuncArch, btnProfileFuncSettings;
    /// <summary>The leaderboard shown inside the profile; none until the leaderboard panel is placed.</summary>
    public PopupUI boardManagerUI2;
    /// <summary>Opens the overall leaderboard when no panel is placed in the profile.</summary>
    public Action openGlobalBoard;


    private static GameObject Group(Button b) => b != null ? b.transform.parent?.gameObject : null;
    private static GameObject TotalsBox(Text t) => t?.transform.parent?.parent?.gameObject;

    protected override void Awake()
    {
        btnBack?.onClick.AddListener(BtnBackOnClick);
        btnLoginByFacebook?.onClick.AddListener(BtnLoginFacebookOnClick);
        btnLoginByGoogle?.onClick.AddListener(BtnLoginGoogleOnClick);
        btnLogout?.onClick.AddListener(btnLogoutOnClick);
        btnProfileFuncGlobalLeaderBoard?.onClick.AddListener(btnProfileFuncGlobalLeaderBoardOnClick);
        btnProfileFuncArch?.onClick.AddListener(btnProfileFuncArchOnClick);
        btnProfileFuncSettings?.onClick.AddListener(btnProfileFuncSettingsOnClick);
        if (CoreUser.instance.IsAlive()) CoreUser.instance.Listen(this, CheckUserLogged, signOutToo: true);
        CheckUserLogged();
    }

    protected override void OnEnable()
    {
        ShowAvatar(CoreUser.instance.IsAlive() ? CoreUser.instance.user : null);
        AnalyticHelper.SetLocation(LOCATION_NAME.PROFILE);
        UpdateBadgeCount(achievementBadgeText);
        UpdateDiamonds();
        bool debug = Configuration.instance.IsAlive() && Configuration.instance.isDebug;
        btnLogout?.gameObject.SetActive(debug);
        btnLoginByGoogle?.gameObject.SetActive((RemoteConfig.instance ?? RemoteConfig.BuiltIn).isUseGoogleLogin);
    }

    public void CheckUserLogged()
    {
        var user = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        Group(btnLoginByFacebook)?.SetActive(user == null);
        userNameText?.gameObject.SetActive(user != null);
        TotalsBox(textTotalStars)?.SetActive(user != null);
        if (userInitial != null)
            userInitial.text = user != null && !string.IsNullOrWhiteSpace(user.name) ? user.name.Trim()[..1].ToUpperInvariant() : "";
        ShowAvatar(user);
        if (user == null) return;
        if (userNameText != null) userNameText.text = user.name ?? "";
        if (textTotalStars != null) textTotalStars.text = Util.KiloFormat(Configuration.GetBestStars("Total", SONG_MODE.NORMAL));
        if (textTotalScore != null) textTotalScore.text = Configuration.GetBestScore("Total", SONG_MODE.NORMAL).ToString(CultureInfo.InvariantCulture);
        UpdateDiamonds();
        if (string.IsNullOrEmpty(user.photoUrl)) Log.Info("[CheckUserLogged] photoUrl == null");
    }

    /// <summary>Room left around the picture for the avatar's ring.</summary>
    private const float AvatarInset = 10f;
    private AvatarSlot avatarSlot;

    // The panel may be hidden when the player signs in; its picture is fetched when it shows.
    private void ShowAvatar(UserEntry user)
    {
        if (userAvatar != null) (avatarSlot ??= new AvatarSlot(userAvatar, userInitial)).ShowUser(this, user, AvatarInset);
    }

    /// <summary>Shows the number of reached, unclaimed achievements on the badge (the text's parent); none hides it.</summary>
    public static void UpdateBadgeCount(Text text)
    {
        if (text == null) return;
        int count = 0;
        var list = CoreData.instance.IsAlive() ? CoreData.instance.achievementList : null;
        if (list != null)
            foreach (var a in list)
                if (a != null && a.status == AchievementStatus.UNLOCK) count++;
        var badge = text.transform.parent?.gameObject ?? text.gameObject;
        badge.SetActive(count > 0);
        if (count > 0) text.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateDiamonds()
    {
        if (txtCountDiamond != null) txtCountDiamond.text = InvariantText.Format(Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0);
    }

    /// <summary>The leaderboard inside the profile is open.</summary>
    public bool IsBoardShowed => boardManagerUI2.IsAlive() && boardManagerUI2.gameObject.ActiveInHierarchy;

    public void CloseBoard()
    {
        if (IsBoardShowed) boardManagerUI2.Close();
    }

    public void btnProfileFuncGlobalLeaderBoardOnClick()
    {
        Log.Info("btnProfileFuncGlobalLeaderBoardOnClick");
        openGlobalBoard?.Invoke();
    }

    public void btnProfileFuncArchOnClick()
    {
        ButtonSound();
        AnalyticHelper.SetLocation(LOCATION_NAME.ACHIEVEMENT);
        Hide(Direction.Left);
        UIManager.instance?.ShowAchievement(() => Show(Direction.Left));
    }

    public void btnProfileFuncSettingsOnClick()
    {
        ButtonSound();
        AnalyticHelper.Button_Click(BUTTON_NAME.Settings);
        AnalyticHelper.SetLocation(LOCATION_NAME.SETTINGS);
        UIManager.instance?.ShowSetting(Direction.Top);
    }

    /// <summary>Back to the home (the back key does the same).</summary>
    public void BtnBackOnClick()
    {
        if (isUITabMoving) return;
        ButtonSound();
        UIManager.instance?.ShowHome(Direction.Left);
        Hide(Direction.Right);
    }

    public void BtnLoginFacebookOnClick()
    {
        ButtonSound();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.FacebookLogin();
    }

    public void BtnLoginGoogleOnClick()
    {
        Log.Info("BtnLoginGoogleOnClick");
        ButtonSound();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.GoogleLogin();
    }

    public void btnLogoutOnClick()
    {
        Log.Info("btnLogoutOnClick");
        if (CoreUser.instance.IsAlive()) CoreUser.instance.Logout();
    }

    private static void ButtonSound()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }
}
