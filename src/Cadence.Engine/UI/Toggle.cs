/*
 * Keeps an on/off state, shows it through a graphic and lets a group make it exclusive. A click or
 * an isOn assignment goes through Set, which may refuse, stores the state, has the group switch
 * the others off through their own Set, and only then notifies its own listeners. The group's
 * releasing flag marks group-driven changes, so the rule against switching off the last toggle
 * does not stop them.
 */
namespace Cadence.Engine.UI;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup _group;

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic graphic { get; set; }
    public UiEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // Joining while on switches the other members off.
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        // Refuses to switch off the only toggle that is on; SetIsOnWithoutNotify(false) passes,
        // since notify is false.
        if (!value && _group != null && !_group.allowSwitchOff && _group.OnlyOn(this) && notify && !_group.releasing) { UpdateGraphic(); return; }
        _isOn = value;
        // _isOn is already true here, so with A on and B clicked, A's listeners hear false before
        // B's hear true.
        if (value) _group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic.IsAlive()) graphic.enabled = _isOn;
    }

    protected internal override void Start() => UpdateGraphic();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        isOn = !isOn;
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, the one that is on cannot be switched off by a tap.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();
    internal bool releasing;

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool OnlyOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.IsAlive() && o.isOn) return false;
        return t.isOn;
    }

    internal void NotifyOn(Toggle on)
    {
        releasing = true;
        try
        {
            // Walks a copy, as listeners run inside Set and may change the membership. The others
            // notify even when this toggle was set silently.
            foreach (var t in toggles.ToArray())
                if (t != on && t.IsAlive() && t.isOn) t.Set(false, true);
        }
        finally { releasing = false; }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsAlive() && t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        // The copy is taken when enumeration starts, but each state is read when its turn comes.
        foreach (var t in toggles.ToArray()) if (t.IsAlive() && t.isOn) yield return t;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        // Lets the last toggle go off even when allowSwitchOff is false.
        releasing = true;
        try { foreach (var t in toggles.ToArray()) if (t.IsAlive()) t.Set(false, notify); }
        finally { releasing = false; }
    }
}
