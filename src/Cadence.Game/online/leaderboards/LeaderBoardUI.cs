using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Leaderboards;

/// <summary>
/// The home screen's leaderboard widget: the signed-in player's picture and his rank among his
/// friends on the overall board, or a sign-in button; and the door through which the home's
/// leaderboard button and the song rows open the leaderboard popup.
/// </summary>
public class LeaderBoardUI : Behaviour
{
    public static LeaderBoardUI instance { get => SingleInstance<LeaderBoardUI>.Value; set => SingleInstance<LeaderBoardUI>.Value = value; }

    /// <summary>Once a widget has existed in the run, the song rows open the popup even after the home has gone.</summary>
    public static bool existed;

    public Image profileImage;
    public Text profileText;
    /// <summary>The initial over the placeholder picture.</summary>
    public Text profileInitial;
    /// <summary>Shown while nobody is signed in.</summary>
    public GameObject loginButton;
    /// <summary>Shown while a player is signed in.</summary>
    public GameObject rankGroup;
    /// <summary>The picture's frame: shown while a player is signed in, its room given to the sign-in text otherwise.</summary>
    public GameObject pictureFrame;


    protected override void Awake()
    {
        instance = this;
        existed = true;
        if (CoreUser.instance.IsAlive()) CoreUser.instance.Listen(this, Refresh, signOutToo: true);
    }

    protected override void Start()
    {
        Refresh();
        var cu = CoreUser.instance;
        if (cu.IsAlive() && cu.user != null)
        {
            SetProfilePhoto(cu.user.photoUrl);
            if (cu.loadedFriend) FriendLoadedTrigger();
        }
    }

    /// <summary>Opens the leaderboard popup for the song's normal board, or the overall board without a song.</summary>
    public static void ShowBoard(Song song)
    {
        if (!existed || BoardManager.instance.IsAlive()) return;
        if (Configuration.instance.IsAlive() && !Configuration.instance.isAllowFacebook) return;
        Util.ShowPopUp("LeaderBoard")?.GetComponent<BoardManager>()?.SetupBoard(song, SONG_MODE.NORMAL);
    }

    /// <summary>Signed in or out: the sign-in button or the player's rank.</summary>
    private void Refresh()
    {
        var cu = CoreUser.instance;
        var user = cu.IsAlive() ? cu.user : null;
        if (loginButton.IsAlive()) loginButton.SetActive(user == null);
        if (rankGroup.IsAlive()) rankGroup.SetActive(user != null);
        if (pictureFrame.IsAlive()) pictureFrame.SetActive(user != null);
        if (user == null)
        {
            if (profileText.IsAlive()) profileText.text = "--";
            ShowPlaceholder(null);
            return;
        }
        // Signing in (again) shows the player's picture; the one already shown stays.
        if (shownUrl == null || shownUrl != user.photoUrl)
        {
            ShowPlaceholder(user.name);
            SetProfilePhoto(user.photoUrl);
        }
        // A Google player has no friends load; his rank among himself is known at once.
        FriendLoadedTrigger();
    }

    public void SetProfilePhoto(string url)
    {
        if (!profileImage.IsAlive()) return;
        profileImage.gameObject.SetActive(true);
        if (string.IsNullOrEmpty(url) || url == wantedUrl || url == shownUrl) return;
        if (isActiveAndEnabled) StartCoroutine(UpdateProfilePhoto(url));
    }

    /// <summary>The player's rank on the overall board among himself and his friends.</summary>
    public void FriendLoadedTrigger()
    {
        var cu = CoreUser.instance;
        if (!profileText.IsAlive() || !cu.IsAlive() || cu.user == null) return;
        // The friends may have changed since the last ranking: rank again.
        cu.user.SetMyRank(LeaderBoardData.TotalBoard);
        int rank = cu.user.GetMyRank(LeaderBoardData.TotalBoard);
        profileText.text = "#" + rank.ToString(CultureInfo.InvariantCulture);
    }

    public void FacebookLogin_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.FacebookLogin();
    }

    /// <summary>The widget's tap while signed in: the overall board.</summary>
    public void Board_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.Button_Click(BUTTON_NAME.LeaderBoard_Total);
        ShowBoard(null);
    }

    private void ShowPlaceholder(string name)
    {
        wantedUrl = shownUrl = null;
        string n = (name ?? "").Trim();
        if (profileImage.IsAlive())
        {
            profileImage.sprite = n.Length > 0 ? UiSprites.Circle(96) : LeaderBoardArt.Avatar();
            profileImage.color = n.Length > 0 ? LeaderBoardArt.AvatarTint(name) : Palette.Muted.WithAlpha(0.6f);
        }
        if (profileInitial.IsAlive()) profileInitial.text = n.Length > 0 ? char.ToUpperInvariant(n[0]).ToString() : "";
    }

    /// <summary>The picture asked for last; one that arrives after a sign-out or for an earlier player is dropped.</summary>
    private string wantedUrl;
    /// <summary>The picture on show, or null for the placeholder.</summary>
    private string shownUrl;

    /// <summary>The player's picture in place of his initial; a failed download changes nothing.</summary>
    public IEnumerator UpdateProfilePhoto(string url)
    {
        wantedUrl = url;
        yield return ProfilePhoto.Download(url, sprite =>
        {
            var cu = CoreUser.instance;
            if (wantedUrl != url || !profileImage.IsAlive() || !cu.IsAlive() || cu.user == null) return;
            profileImage.gameObject.SetActive(true);
            profileImage.sprite = sprite;
            profileImage.color = Color.white;
            if (profileInitial.IsAlive()) profileInitial.text = "";
            shownUrl = url;
        });
    }
}
