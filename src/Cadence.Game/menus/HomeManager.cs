using Cadence.Engine;

namespace Cadence.Game;

/// <summary>The home scene's screen manager; its transform is where the home scene's popups open.</summary>
public class HomeManager : Behaviour
{
    public static HomeManager instance;

    public GameObject homeContent;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Back to the home content: closes a waiting tips popup and reports the HOME screen.</summary>
    public void ShowHome()
    {
        homeContent?.SetActive(true);
        if (TopBar.instance.IsAlive()) TopBar.instance.ToggleDiamond(true);
        if (Tips.instance.IsAlive()) Destroy(Tips.instance.gameObject);
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.HOME);
    }

    /// <summary>Recounts the achievement badge; the home screens fill this in.</summary>
    public void UpdateBadgeCount() { }

    public void Check_ForceUpdate() { }

    /// <summary>The play button: the current song in normal mode.</summary>
    public void Play() => Util.GoToGamePlay(null, SONG_MODE.NORMAL);
}
