using Cadence.Engine;

namespace Cadence.Game.Menus;

/// <summary>
/// Base of the home's content tabs other than the songs (balls, achievements, settings): they
/// live hidden in the home scene, and every way out of them leads back to the songs tab.
/// </summary>
public abstract class HomePanel : Behaviour
{
    /// <summary>Shows the panel on top of its siblings, or hides it.</summary>
    public void Show(bool isShow)
    {
        if (isShow) transform.SetAsLastSibling();
        gameObject.SetActive(isShow);
    }

    /// <summary>The panel's close button: in the tabbed home it only hides the panel.</summary>
    public void BtnCloseOnClick()
    {
        if ((RemoteConfig.instance ?? RemoteConfig.BuiltIn).isEnableUI2) { Show(false); return; }
        if (HomeManager.instance.IsAlive()) HomeManager.instance.ShowHome_Click();
        else Util.GoHome();
    }

    /// <summary>Hides the panel and returns to the songs tab (the back key uses this too).</summary>
    public void Close()
    {
        gameObject.SetActive(false);
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (HomeManager.instance.IsAlive()) HomeManager.instance.ShowHome();
    }
}
