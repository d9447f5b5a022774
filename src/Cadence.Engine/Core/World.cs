/*
 * Owns the live objects and components, takes each component through its lifecycle callbacks, and
 * runs the frame. Components enter through OnComponentAdded, are woken at once or when the
 * outermost build ends, and then wait in pendingStart for RunStarts. Step drives the clock,
 * physics, both schedulers and the scenes in an order that later stages depend on. Queued destroys
 * are carried out near the end of the frame, after the updates. Passes that call component code
 * work on copies, because a callback may add or remove entries, and an exception from a lifecycle
 * or update callback is logged so the frame goes on.
 */
namespace Cadence.Engine;

/// <summary>Where in the frame a module's per-frame work runs.</summary>
public enum FramePhase
{
    /// <summary>After input is read, before physics.</summary>
    EarlyUpdate,
    /// <summary>After component updates and routines, before LateUpdate (tweens run here).</summary>
    AfterUpdate,
    /// <summary>After LateUpdate and the main-thread queue (audio streaming runs here).</summary>
    EndOfFrame,
}

/// <summary>
/// The world: every live object and component, the clock, routines, physics and scenes, and the
/// frame that drives them in a fixed order (input, fixed steps, Update, routines, LateUpdate,
/// main-thread queue, end-of-frame routines, deferred destroys and scene changes).
/// </summary>
public sealed class World
{
    private static World current;
    public static World Current => current ??= new World();

    /// <summary>Throws the current world away and starts an empty one (tests, a full reset).</summary>
    public static World Reset()
    {
        // Everything of the old world is destroyed first, so statics that still point at it read as absent.
        current?.DestroyEverything();
        // Cleared after the old world's teardown, so work queued by its OnDestroy callbacks is
        // dropped as well.
        MainThread.Clear();
        current = new World();
        return current;
    }

    private void DestroyEverything()
    {
        foreach (var go in objects.ToArray())
        {
            // Only roots are taken, since DestroyObject goes down into the children itself.
            // Objects marked to be kept across scenes go too.
            if (go.destroyed || go.transform.parent != null) continue;
            try { DestroyObject(go); }
            catch (Exception e) { Log.Error("[World] reset: " + e.Message); }
        }
    }

    public Clock Clock { get; } = new();
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public SceneRegistry Scenes { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();

    private readonly List<GameObject> objects = new();
    /// <summary>
    /// Kept in the order of adding, which is the order in which Update and the other per-frame
    /// calls run.
    /// </summary>
    private readonly List<Behaviour> behaviours = new();
    /// <summary>
    /// Components that wait for the build to end before Awake. One may be listed twice, which the
    /// awoken test in EndBuild absorbs.
    /// </summary>
    private readonly List<Behaviour> pendingAwake = new();
    /// <summary>
    /// Woken components whose Start has not run; a disabled or inactive one stays here until it is
    /// active and enabled.
    /// </summary>
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, float at)> timedDestroys = new();
    private readonly Dictionary<FramePhase, List<Action>> tickers = new();
    private int buildDepth;
    private bool behavioursDirty;
    private Behaviour[] behaviourSnapshot = Array.Empty<Behaviour>();

    /// <summary>Maximum fixed steps in one frame, so a slow frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    private World()
    {
        Routines = new RoutineScheduler(Clock);
        Invokes = new InvokeScheduler(Clock);
        Scenes = new SceneRegistry(this);
        Physics = new PhysicsWorld(this);
    }

    public void AddTicker(FramePhase phase, Action tick)
    {
        if (!tickers.TryGetValue(phase, out var list)) tickers[phase] = list = new List<Action>();
        list.Add(tick);
    }

    public void RemoveTicker(FramePhase phase, Action tick)
    {
        if (tickers.TryGetValue(phase, out var list)) list.Remove(tick);
    }

    private void RunTickers(FramePhase phase)
    {
        if (!tickers.TryGetValue(phase, out var list) || list.Count == 0) return;
        // The copy lets a tick add or remove tickers; such changes show from the phase's next run.
        using var copy = new PooledCopy<Action>(list);
        foreach (var t in copy.Span)
        {
            try { t(); }
            catch (Exception e) { Log.Error("[World] " + phase + " ticker failed: " + e); }
        }
    }

    // --- registration and lifecycle ----------------------------------------------------------

    internal void Register(GameObject go)
    {
        objects.Add(go);
        go.registered = true;
    }

    /// <summary>Holds creation steps until the outermost build ends, so a builder's objects all exist before any of them wakes.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth > 0) buildDepth--;
        // With two builds open, the first EndBuild goes from 2 to 1 and returns here, and the
        // second one does the waking.
        if (buildDepth > 0) return;
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            // Cleared before waking, since an Awake may open a build of its own and fill the list
            // again. A component whose object is inactive drops out here and is woken later by
            // ApplyActive, as awoken is still false.
            pendingAwake.Clear();
            foreach (var b in batch)
                if (b.IsAlive() && !b.awoken && b.gameObject.ActiveInHierarchy) Wake(b);
        }
    }

    /// <summary>Runs <paramref name="build"/> as one build: creation steps come after it returns.</summary>
    public T Build<T>(Func<T> build)
    {
        BeginBuild();
        // EndBuild runs even if build throws; otherwise the depth would stay raised and later
        // components would never wake.
        try { return build(); }
        finally { EndBuild(); }
    }

    internal void OnComponentAdded(Component c)
    {
        c.OnAttachedToWorld();
        if (c is not Behaviour b) return;
        behaviours.Add(b);
        behavioursDirty = true;
        if (buildDepth > 0) { pendingAwake.Add(b); return; }
        if (b.gameObject.ActiveInHierarchy) Wake(b);
    }

    private void Wake(Behaviour b)
    {
        // Set before the call, so an activation change made inside Awake does not wake the
        // component a second time.
        b.awoken = true;
        long t = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try { b.Awake(); }
        catch (Exception e) { Log.Error("[World] " + b.GetType().Name + ".Awake: " + e); }
        if (t != 0) FrameProfile.AddSince("Awake", b.GetType(), t);
        // Checked afresh because Awake may have disabled, deactivated or destroyed its own
        // component.
        if (b.IsAlive() && b._enabled && b.gameObject.ActiveInHierarchy) CallEnable(b);
        if (b.IsAlive() && !b.started) pendingStart.Add(b);
    }

    private static void CallEnable(Behaviour b)
    {
        // The flag keeps the callbacks paired: OnEnable is not repeated without an OnDisable
        // between, and OnDisable comes only after an OnEnable.
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        try { b.OnEnable(); }
        catch (Exception e) { Log.Error("[World] " + b.GetType().Name + ".OnEnable: " + e); }
    }

    private void CallDisable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { Log.Error("[World] " + b.GetType().Name + ".OnDisable: " + e); }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        // During a build, switching on only queues the Awakes, as the builder's objects may not
        // all exist yet; switching off is applied at once.
        if (buildDepth > 0 && nowActive) { QueueAwakeTree(go); return; }
        ApplyActive(go, nowActive);
    }

    private void QueueAwakeTree(GameObject go)
    {
        foreach (var c in go.components) if (c is Behaviour b && !b.awoken) pendingAwake.Add(b);
        // A child that is itself switched off is left out with its whole subtree.
        foreach (var t in go.transform.children) if (t.gameObject.activeSelf) QueueAwakeTree(t.gameObject);
    }

    // Pooled copies: scenery switches objects on and off at every landing, and a fresh copy of
    // each object's components and children per switch is garbage on every hop.
    private void ApplyActive(GameObject go, bool nowActive)
    {
        using (var components = new PooledCopy<Component>(go.components))
        foreach (var c in components.Span)
        {
            if (c is not Behaviour b || b.destroyed) continue;
            if (nowActive)
            {
                if (!b.awoken) Wake(b);
                else if (b._enabled) CallEnable(b);
            }
            else
            {
                CallDisable(b);
                // Deactivating the object ends its routines, while merely disabling a component,
                // through OnBehaviourEnabledChanged, leaves them running.
                Routines.StopAll(b);
            }
        }
        using var children = new PooledCopy<Transform>(go.transform.children);
        foreach (var t in children.Span)
            if (t.gameObject.activeSelf && !t.destroyed) ApplyActive(t.gameObject, nowActive);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.awoken || !b.gameObject.ActiveInHierarchy) return;
        if (b._enabled) CallEnable(b); else CallDisable(b);
    }

    // --- destroy ------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // Counted in game time, so time scale 0 holds it back: a delay of 2 asked for at time 10
        // falls due at 12.
        if (delay > 0f) { timedDestroys.Add((obj, Clock.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            // A Transform does not go alone: the request destroys its whole object, children
            // included.
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        // Children finish before this object's own callbacks run. The list is copied because each
        // child takes itself out of it.
        foreach (var child in go.transform.children.ToArray()) DestroyObject(child.gameObject);
        bool wasActive = go.ActiveInHierarchy;
        foreach (var c in go.components.ToArray())
        {
            if (c is Transform) continue;
            // OnDisable goes to all of the object's components before the first OnDestroy in the
            // loop below.
            if (wasActive && c is Behaviour b) CallDisable(b);
        }
        foreach (var c in go.components.ToArray())
            if (c is not Transform) FinishComponent(c);
        // Marked last, so the other components can still use the transform in their OnDisable and
        // OnDestroy.
        go.transform.destroyed = true;
        go.destroyed = true;
        go.transform._parent?.children.Remove(go.transform);
        go.transform._parent = null;
        if (!bulkDestroy) objects.Remove(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b && c.gameObject.ActiveInHierarchy) CallDisable(b);
        FinishComponent(c);
        c.gameObject.components.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            // A component that never woke gets no OnDestroy, just as it had no Awake.
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { Log.Error("[World] " + b.GetType().Name + ".OnDestroy: " + e); }
            }
            if (!bulkDestroy)
            {
                behaviours.Remove(b);
                pendingStart.Remove(b);
            }
            behavioursDirty = true;
        }
        // Set after OnDestroy, so that callback still sees its component as not destroyed; the
        // destroy token is cancelled once the flag is up.
        c.destroyed = true;
        if (c is Behaviour gone) gone.CancelDestroyToken();
        c.OnDetachedFromWorld();
    }

    /// <summary>Destroys every root object that is not kept across scene loads.</summary>
    internal void DestroySceneObjects()
    {
        // A scene holds thousands of objects: they leave the lists in one pass at the end, not
        // one search of the whole list each (which made a large scene's end quadratic).
        bulkDestroy = true;
        try
        {
            // The keep mark is read on roots alone: a marked child goes with a parent that is not
            // kept.
            foreach (var go in objects.ToArray())
                if (!go.destroyed && go.transform.parent == null && !go.keepAcrossScenes) DestroyObject(go);
        }
        finally
        {
            bulkDestroy = false;
            // Done in the finally block so that a throw part-way cannot leave destroyed entries
            // behind in the lists.
            objects.RemoveAll(static o => o.destroyed);
            behaviours.RemoveAll(static b => b.destroyed);
            pendingStart.RemoveAll(static b => b.destroyed);
            behavioursDirty = true;
        }
        destroyQueue.RemoveAll(o => o.destroyed);
    }

    /// <summary>
    /// While true, destroyed entries stay in the object, behaviour and start lists until
    /// DestroySceneObjects sweeps them, so code that searches the lists in between must test the
    /// destroyed flag.
    /// </summary>
    private bool bulkDestroy;

    // --- queries ------------------------------------------------------------------------------

    public IReadOnlyList<GameObject> Objects => objects;

    public IEnumerable<GameObject> RootObjects()
    {
        // Enumerates the live list lazily: creating or destroying an object during the loop makes
        // its next step throw, so copy the result first.
        foreach (var go in objects) if (!go.destroyed && go.transform.parent == null) yield return go;
    }

    internal int RootIndex(Transform t)
    {
        int i = 0;
        foreach (var go in objects)
        {
            if (go.transform.parent != null) continue;
            if (go.transform == t) return i;
            i++;
        }
        return -1;
    }

    internal GameObject FindObject(string name)
    {
        if (name != null && name.Contains('/'))
        {
            int slash = name.IndexOf('/');
            // For "UI/Window/Close", "UI" must be an active object but may sit anywhere in the
            // tree; "Window/Close" is then followed by Transform.Find, which accepts inactive
            // objects.
            var root = FindObject(name.Substring(0, slash));
            return root?.transform.Find(name.Substring(slash + 1))?.gameObject;
        }
        foreach (var go in objects)
            if (!go.destroyed && go.name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    internal GameObject FindObjectWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    internal T FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var go in objects)
        {
            if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t) return t;
        }
        return null;
    }

    internal T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t) list.Add(t);
        }
        return list.ToArray();
    }

    private Behaviour[] LiveBehaviours()
    {
        // Rebuilt only after a change. A loop already running keeps the old array: added
        // components are missing from it and removed ones still appear, so callers test each
        // component's state before calling it.
        if (behavioursDirty) { behaviourSnapshot = behaviours.ToArray(); behavioursDirty = false; }
        return behaviourSnapshot;
    }

    // --- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="rawDelta"/> real seconds.</summary>
    public void Step(float rawDelta)
    {
        Clock.BeginFrame(rawDelta);
        Input.BeginFrame();
        using (FrameProfile.Time("early tickers")) RunTickers(FramePhase.EarlyUpdate);
        // Gives new components their Start before their first FixedUpdate. The second call, after
        // the fixed steps, serves those added during the steps, ahead of Update.
        RunStarts();

        // What a frame does not use carries over: a delta of 0.05 with a step of 0.02 runs two
        // steps and leaves 0.01 for the next frame.
        Clock.fixedAccumulator += Clock.deltaTime;
        Physics.RestoreSteppedPoses();
        int steps = 0;
        while (Clock.fixedAccumulator >= Clock.fixedDeltaTime && Clock.fixedDeltaTime > 0f)
        {
            Clock.fixedAccumulator -= Clock.fixedDeltaTime;
            // With a cap of 10, a step of 0.02 and 0.25 collected, ten steps run; the eleventh
            // turn leaves 0.03, and 0.03 + 0.02 goes to fixedTime, which so gains the full 0.25.
            if (++steps > MaxFixedStepsPerFrame)
            {
                // The steps beyond the cap are skipped, not their time: fixed time must keep up
                // with game time, or everything that compares the two (a hop timed in Update and
                // landed in a fixed step) is off by the skipped time for the rest of the run.
                Clock.fixedTime += Clock.fixedAccumulator + Clock.fixedDeltaTime;
                Clock.fixedAccumulator = 0f;
                break;
            }
            FixedStep();
        }
        // Passes the part of a step still left over: 0.01 of a 0.02 step gives 0.5.
        Physics.ShowInterpolatedPoses(Clock.fixedDeltaTime > 0f ? Clock.fixedAccumulator / Clock.fixedDeltaTime : 0f);

        RunStarts();
        foreach (var b in LiveBehaviours())
            if (b.started && b.isActiveAndEnabled) Call(b, static x => x.Update(), "Update");

        Routines.Tick();
        using (FrameProfile.Time("invokes")) Invokes.Tick();
        // Only moves due objects to the destroy queue, so they still get this frame's LateUpdate.
        RunTimedDestroys();
        using (FrameProfile.Time("after-update tickers")) RunTickers(FramePhase.AfterUpdate);

        // RunStarts is not called again before this, so a component created in Update gets its
        // first LateUpdate in the next frame at the earliest.
        foreach (var b in LiveBehaviours())
            if (b.started && b.isActiveAndEnabled) Call(b, static x => x.LateUpdate(), "LateUpdate");

        using (FrameProfile.Time("main-thread queue")) MainThread.Drain();
        using (FrameProfile.Time("end-of-frame tickers")) RunTickers(FramePhase.EndOfFrame);
        Routines.TickEndOfFrame();
        using (FrameProfile.Time("destroys")) FlushDestroys();
        // Stands between two flushes: earlier requests finish before the old scene is torn down,
        // and those made during the switch are carried out before the frame ends.
        Scenes.EndOfFrame();
        using (FrameProfile.Time("destroys")) FlushDestroys();
        using (FrameProfile.Time("preferences")) Storage.PlayerPrefs.EndOfFrame();
        Clock.frameCount++;
    }

    private void FixedStep()
    {
        // Advanced first, so FixedUpdate reads the time at the step's end. With inFixedStep set,
        // Time.time and Time.deltaTime return the fixed values, and the finally block sets them
        // back.
        Clock.fixedTime += Clock.fixedDeltaTime;
        Clock.inFixedStep = true;
        try
        {
            Physics.BeginStep();
            foreach (var b in LiveBehaviours())
                if (b.started && b.isActiveAndEnabled) Call(b, static x => x.FixedUpdate(), "FixedUpdate");
            // Runs after the FixedUpdate calls, so what components set there is in place for this
            // step; routines waiting for a fixed update resume after it.
            Physics.Step(Clock.fixedDeltaTime);
            Routines.TickFixed();
        }
        finally { Clock.inFixedStep = false; }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Components woken by a Start join pendingStart but not this copy, so they start on a
        // later call.
        using var copy = new PooledCopy<Behaviour>(pendingStart);
        foreach (var b in copy.Span)
        {
            if (!b.IsAlive()) { pendingStart.Remove(b); continue; }
            if (!b.isActiveAndEnabled) continue;
            pendingStart.Remove(b);
            // Set before the call, so a component whose Start throws still gets its updates.
            b.started = true;
            Call(b, static x => x.Start(), "Start");
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        long t = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        long allocated = t != 0 ? GC.GetAllocatedBytesForCurrentThread() : 0;
        try { call(b); }
        catch (Exception e) { Log.Error("[World] " + b.GetType().Name + "." + what + ": " + e); }
        if (t != 0) FrameProfile.AddSince(what, b.GetType(), t, allocated);
    }

    private void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        foreach (var (obj, at) in timedDestroys.ToArray())
        {
            if (Clock.time < at) continue;
            timedDestroys.Remove((obj, at));
            QueueDestroy(obj, 0f);
        }
    }

    private void FlushDestroys()
    {
        // An OnDestroy may queue further objects; they are taken in another round rather than left
        // for the next frame.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    /// <summary>Tells every live component that the app was paused or resumed (window minimised or restored).</summary>
    public void SendApplicationPause(bool paused)
    {
        // Tests awoken rather than started, so a component still waiting for its Start is told
        // too.
        foreach (var b in LiveBehaviours())
            if (b.awoken && b.isActiveAndEnabled) Call(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
        // A paused app may be killed without another frame: what it saved must be on disk now.
        if (paused) Storage.PlayerPrefs.Flush();
    }

    public void SendApplicationFocus(bool focused)
    {
        foreach (var b in LiveBehaviours())
            if (b.awoken && b.isActiveAndEnabled) Call(b, x => x.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    public void SendApplicationQuit()
    {
        // Reaches disabled and inactive components as well, unlike the pause and focus calls.
        foreach (var b in LiveBehaviours())
            if (b.awoken && !b.destroyed) Call(b, x => x.OnApplicationQuit(), "OnApplicationQuit");
        Storage.PlayerPrefs.Flush();
    }
}
