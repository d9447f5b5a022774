using System.Collections;

namespace Cadence.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject _gameObject;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject?.transform;
    public RectTransform rectTransform => _gameObject?.transform as RectTransform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }

    internal virtual void Attach(GameObject go) => _gameObject = go;

    /// <summary>Called when the component joins the world (physics and other registries hook in here).</summary>
    internal virtual void OnAttachedToWorld() { }
    internal virtual void OnDetachedFromWorld() { }

    public bool CompareTag(string t) => _gameObject != null && _gameObject.tag == t;
    public T GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component GetComponent(Type t) => _gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => _gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
}

/// <summary>
/// A component with an enabled switch and the lifecycle callbacks the world calls: creation
/// (Awake) once, OnEnable/OnDisable on every activation change, Start before the first update,
/// Update/LateUpdate per frame, FixedUpdate per physics step, triggers, app pause and focus.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal readonly List<Routine> routines = new();
    private CancellationTokenSource destroyCancel;

    /// <summary>
    /// Cancelled when this component is destroyed, so work it started elsewhere (a download, an
    /// online request) stops with it instead of finishing for nobody.
    /// </summary>
    public CancellationToken destroyCancellationToken
    {
        get
        {
            if (destroyed) return new CancellationToken(true);
            destroyCancel ??= new CancellationTokenSource();
            return destroyCancel.Token;
        }
    }

    internal void CancelDestroyToken()
    {
        var c = destroyCancel;
        if (c == null) return;
        try { c.Cancel(); }
        catch (AggregateException e) { Log.Error("[World] " + GetType().Name + " destroy callbacks: " + e.InnerException); }
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // --- routines ---------------------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) return null;
        if (destroyed || !gameObject.ActiveInHierarchy)
        {
            Log.Warning("[Routine] cannot start a routine on inactive object " + name);
            return null;
        }
        return World.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine routine)
    {
        if (routine != null) World.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    // --- delayed calls by name ---------------------------------------------------------------

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Current.Invokes.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        World.Current.Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => World.Current.Invokes.IsInvoking(this, methodName);
}
