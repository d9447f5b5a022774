using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// Holds the popup templates by name. Templates are builders registered in code; each request
/// builds a new copy, so callers that must not open a popup twice test its static instance.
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
        if (instance.IsAlive() && !instance.popups.Contains(template)) instance.popups.Add(template);
    }

    public static void ClearRegisteredTemplates() => registered.Clear();

    protected override void Awake()
    {
        base.Awake();
        foreach (var p in registered) if (!popups.Contains(p)) popups.Add(p);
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
        if (copy != null && copy.transform.parent != parent) copy.transform.SetParent(parent, false);
        if (copy != null) copy.name = popupName;
        return copy;
    }
}
