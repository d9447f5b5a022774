using Cadence.Engine;

namespace Cadence.Game.Menus;

/// <summary>
/// Holds the popup templates by name. Templates are builders: each request builds a new copy
/// (even while one of that name is open), so callers that must not open a popup twice test its
/// static instance. Templates registered by the game come first; the menus' own built-in
/// templates fill in the names nobody registered.
/// </summary>
public class PopupManager : Singleton<PopupManager>
{
    private static readonly List<Prefab> registered = new();

    public List<Prefab> popups = new();
    public List<Prefab> androidPopups = new();

    /// <summary>Adds a template that every popup manager created afterwards offers (the game's bootstrap calls this).</summary>
    public static void RegisterTemplate(Prefab template)
    {
        if (template == null) return;
        registered.RemoveAll(p => p.Name == template.Name);
        registered.Add(template);
        var mgr = instance;
        if (mgr.IsAlive())
        {
            mgr.popups.RemoveAll(p => p != null && p.Name == template.Name);
            mgr.popups.Insert(0, template);
        }
    }

    public static void ClearRegisteredTemplates() => registered.Clear();

    protected override void Awake()
    {
        base.Awake();
        foreach (var p in registered) if (!popups.Contains(p)) popups.Add(p);
        foreach (var p in PopupTemplates.BuiltIn())
            if (!popups.Exists(q => q != null && q.Name == p.Name)) popups.Add(p);
    }

    /// <summary>A new copy of the first template named exactly <paramref name="popupName"/>, as a child of <paramref name="parent"/>; null when none.</summary>
    public static GameObject GetPopup(string popupName, Transform parent)
    {
        var mgr = instance;
        if (!mgr.IsAlive())
        {
            Log.Warning("[GetPopup] no popup manager for " + popupName);
            return null;
        }
        var template = mgr.popups.Find(p => p != null && p.Name == popupName)
                       ?? mgr.androidPopups.Find(p => p != null && p.Name == popupName);
        if (template == null)
        {
            Log.Warning("[GetPopup] no popup template named " + popupName);
            return null;
        }
        var copy = template.Instantiate(parent);
        if (copy == null) return null;
        if (copy.transform.parent != parent) copy.transform.SetParent(parent, false);
        copy.name = popupName;
        // Each request builds a new copy, so a closed copy is never shown again: it goes when it
        // closes, or its static instance would still read as an open popup and block the next one.
        var popup = copy.GetComponent<PopupUI>();
        if (popup != null) popup.destroyOnClose = true;
        return copy;
    }
}
