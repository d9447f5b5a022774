/*
 * Shows the sign-in part of the leaderboard popup and remembers which song and mode it was opened
 * for. Awake registers the popup and subscribes to the user's login and logout events, and both
 * lead to UpdateLoginState. OnEnable runs the same refresh, so a reopened popup catches up with
 * the present user. The buttons only start a login; the display changes when the event arrives.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Stubs;

// Stub for the leaderboard popup: the open check, its set-up and the sign-in prompt; the boards
// and rows come with the leaderboard work.
[StandIn]
public class BoardManager : PopupUI
{
    public static BoardManager instance { get => SingleInstance<BoardManager>.Value; set => SingleInstance<BoardManager>.Value = value; }
    public Song song;
    public SONG_MODE mode;

    public Text titleText;
    public Text statusText;
    public GameObject loginForm;
    public GameObject btnLoginFacebook;
    public GameObject btnLoginGoogle;

    private CoreUser.LoggedHandler logged;

    protected override void Awake()
    {
        instance = this;
        // One delegate is kept for both events, so OnDestroy removes exactly what was added here.
        logged = UpdateLoginState;
        // Without a live CoreUser nothing is subscribed, and the popup then refreshes only when it
        // is enabled.
        if (CoreUser.instance.IsAlive())
        {
            CoreUser.instance.onLogged += logged;
            CoreUser.instance.onLogout += logged;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLoginState();
    }

    protected override void OnDestroy()
    {
        if (CoreUser.instance.IsAlive())
        {
            CoreUser.instance.onLogged -= logged;
            CoreUser.instance.onLogout -= logged;
        }
        // Awake replaces the registered popup without asking, so an older one must not clear the
        // entry of its successor.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Only stores the choice; no text or row is redrawn.
    /// </summary>
    public void SetupBoard(Song song, SONG_MODE mode)
    {
        this.song = song;
        this.mode = mode;
    }

    private void UpdateLoginState()
    {
        var user = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        if (loginForm.IsAlive()) loginForm.SetActive(user == null);
        // The Google button needs a signed-out player and the remote switch; when no RemoteConfig
        // is alive, the switch counts as on.
        if (btnLoginGoogle.IsAlive())
            btnLoginGoogle.SetActive(user == null && (!RemoteConfig.instance.IsAlive() || RemoteConfig.instance.isUseGoogleLogin));
        // A user with no name is shown by auId.
        if (statusText.IsAlive())
            statusText.text = user == null ? "" : "Signed in as " + (string.IsNullOrEmpty(user.name) ? user.auId : user.name);
    }

    public void btnLoginFacebookOnClick()
    {
        Log.Info("btnLoginFacebookOnClick");
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.FacebookLogin();
    }

    public void btnLoginGoogleOnClick()
    {
        Log.Info("btnLoginGoogleOnClick");
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.GoogleLogin();
    }
}
