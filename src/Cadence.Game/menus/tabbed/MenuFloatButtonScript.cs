using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>The floating button that stands in for the bottom bar when the bar is switched off: it toggles between the search and the home.</summary>
public class MenuFloatButtonScript : FloatButtonScript
{
    public enum Type { Home = 0, Search = 1 }

    /// <summary>Where a tap leads next.</summary>
    public Type type = Type.Search;
    public Image imgButton;
    public Sprite sprHome, sprSearch;
    public SearchScript searchScript;
    public HomeUI2Script homeUI2Script;

    protected override void Start() => OnClickButton = ClickButton;

    public void Show(bool isShow) => gameObject.SetActive(isShow);

    public void ClickButton()
    {
        if (type == Type.Search)
        {
            var main = homeUI2Script.IsAlive() ? homeUI2Script.mainHomeScript : null;
            if (main.IsAlive() && main.isUITabMoving) { Log.Warning("mainHomeScript.isUITabMoving"); return; }
            homeUI2Script?.BtnSearchOnClick();
            SetType(Type.Home);
        }
        else
        {
            if (searchScript.IsAlive() && searchScript.isUITabMoving) { Log.Warning("searchScript.isUITabMoving"); return; }
            searchScript?.BtnBackOnClick();
            SetType(Type.Search);
        }
    }

    /// <summary>Where the next tap leads, and the icon that says so: the two never part.</summary>
    public void SetType(Type next)
    {
        type = next;
        if (imgButton != null) imgButton.sprite = next == Type.Home ? sprHome : sprSearch;
    }
}
