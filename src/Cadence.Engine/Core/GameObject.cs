/*
 * Holds an object's components and its own active flag, and answers searches over them and over
 * the transform tree. The constructor makes the transform, puts it first in the component list and
 * registers the object with the current World before any parent is set. Later components all pass
 * through one private method that attaches, lists and then reports them to the World. Searches
 * walk the live lists and skip destroyed components, while the static finders hand over to the
 * World.
 */
namespace Cadence.Engine;

/// <summary>A named scene object: a transform, a list of components, an active flag and a tag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    /// <summary>
    /// Set through DontDestroyOnLoad, which marks only the root of the hierarchy, so a child's own
    /// flag can stay false.
    /// </summary>
    internal bool keepAcrossScenes;
    internal bool registered;
    private Transform _transform;

    public Transform transform => _transform;
    public RectTransform rectTransform => _transform as RectTransform;
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public bool activeSelfFlag => activeSelf;
    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Climbs the parents by recursion: one inactive or destroyed ancestor makes everything below
    /// it inactive, whatever its own flag says.
    /// </summary>
    public bool ActiveInHierarchy => !destroyed && activeSelf && (transform.parent == null || transform.parent.gameObject.ActiveInHierarchy);
    public bool keptAcrossScenes => keepAcrossScenes;

    public GameObject(string name = "GameObject", Transform parent = null, bool ui = false)
    {
        this.name = name;
        _transform = ui ? new RectTransform() : new Transform();
        _transform.Attach(this);
        components.Add(_transform);
        World.Current.Register(this);
        if (parent != null) _transform.SetParent(parent, false);
        else if (ui == false) { }
    }

    /// <summary>Creates a UI object (its transform is a <see cref="RectTransform"/>).</summary>
    public static GameObject CreateUI(string name, Transform parent = null) => new(name, parent, ui: true);

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component, or this
    /// throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type);
        AddComponentInstance(c);
        return c;
    }

    private void AddComponentInstance(Component c)
    {
        // The constructor lists its transform directly, so this check refuses only a second one.
        if (c is Transform) throw new InvalidOperationException("A GameObject has exactly one transform.");
        c.Attach(this);
        components.Add(c);
        // Comes last, so the World is told of a component that already has its owner and is found
        // by GetComponent.
        World.Current.OnComponentAdded(c);
    }

    /// <summary>
    /// The first match in the order added wins; T may be an interface or a base class.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Descendants of an inactive object are inactive too, so the whole branch can be skipped.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to the caller's list, parents before children, so one list serves the whole
    /// recursion.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state.
    /// </summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        // Under an inactive parent, SetActive(true) gives false before and false after: the flag
        // is stored, but the World hears nothing.
        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) World.Current.OnHierarchyActiveChanged(this, after);
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject Find(string name) => World.Current.FindObject(name);

    public static GameObject FindWithTag(string tag) => World.Current.FindObjectWithTag(tag);

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindComponent<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindComponents<T>(includeInactive);
}
