using Cadence.Engine;

namespace Cadence.Game.Stubs;

// Stand-ins for the tabbed song lists, until the tab strip, its panels and the search panel land
// in the home panel's main content. The home panel talks to them only through these members.

/// <summary>The tab strip over the song-list tabs of the home panel.</summary>
[StandIn]
public class TabsController : Behaviour
{
    public GameObject[] pages = Array.Empty<GameObject>();
    public Cadence.Engine.UI.Text[] labels = Array.Empty<Cadence.Engine.UI.Text>();

    /// <summary>Back to the first tab.</summary>
    public void GoHome()
    {
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == 0);
        for (int i = 0; i < labels.Length; i++)
            if (labels[i] != null) labels[i].color = i == 0 ? Color.white : Palette.Muted;
    }
}

/// <summary>The search panel of the tabbed home.</summary>
[StandIn]
public class SearchScript : TabScript
{
    /// <summary>The home panel the search returns to.</summary>
    public HomeUI2Script homeUI2Script;

    /// <summary>Back to the home panel: the search goes out to the right, the main panel comes in from the left.</summary>
    public void BtnBackOnClick()
    {
        if (isUITabMoving) return;
        Hide(Direction.Right);
        var home = homeUI2Script.IsAlive() ? homeUI2Script : UIManager.instance?.GetHomeUI2();
        if (home.IsAlive() && home.mainHomeScript.IsAlive()) home.mainHomeScript.Show(Direction.Left);
    }
}

/// <summary>The current-song disc over the tabbed song lists.</summary>
[StandIn]
public class SelectedSongScript : Behaviour
{
    public void Show(bool isShow) => gameObject.SetActive(isShow);
}
