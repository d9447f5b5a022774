using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>Turns a tap anywhere on an object (and on children without handlers of their own) into a call; backdrops use it.</summary>
public sealed class TapCatcher : Behaviour, IPointerClickHandler
{
    public Action onTap;

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled) return;
        try { onTap?.Invoke(); }
        catch (Exception ex) { Log.Error("[TapCatcher] " + ex.Message); }
    }
}
