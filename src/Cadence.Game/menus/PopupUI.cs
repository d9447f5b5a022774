using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// Base of every popup. A popup is a fresh copy of a named template that lives until it closes:
/// closing reports the close, runs the hide step and destroys the copy, so nothing of an old
/// popup can be shown again by mistake.
/// </summary>
public class PopupUI : Behaviour
{
    /// <summary>The analytics name of this popup while it is open, or POPUP_CLOSE for none.</summary>
    public LOCATION_NAME location = LOCATION_NAME.POPUP_CLOSE;

    public bool IsClosing { get; private set; }

    protected override void OnEnable()
    {
        if (location != LOCATION_NAME.POPUP_CLOSE) AnalyticHelper.instance?.SetCurrentPopup(location);
    }

    /// <summary>Closes after a press: plays the button sound first.</summary>
    public virtual void Close() => CloseInternal(byItself: false);

    /// <summary>Closes without the button sound (the popup ends itself).</summary>
    public void CloseSelf() => CloseInternal(byItself: true);

    private void CloseInternal(bool byItself)
    {
        if (IsClosing || !this.IsAlive()) return;
        IsClosing = true;
        if (!byItself && SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.instance?.SetPopupClose();
        OnHide();
        Destroy(gameObject);
    }

    /// <summary>The hide step; popups with a closing animation start it here.</summary>
    protected virtual void OnHide() { }
}
