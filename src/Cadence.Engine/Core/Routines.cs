/*
 * Steps iterator-based routines and timed calls by method name, both against the frame clock.
 * Start runs a routine at once up to its first wait, and Advance records that wait in the
 * Routine's fields. Each tick method picks the routines of its phase, StillWaiting decides whether
 * the recorded wait is over, and Advance then runs on to the next wait. A routine sits in the
 * scheduler's list and in its owner's list, and Stop takes it out of both. InvokeScheduler works
 * apart from this, with its own list of due times and a reflection cache.
 */
using System.Collections;
using System.Reflection;

namespace Cadence.Engine;

/// <summary>Something a routine can yield that decides itself when the routine resumes.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

public sealed class WaitForEndOfFrame { }

public sealed class WaitForFixedUpdate { }

public sealed class WaitUntil : IYieldCondition
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile : IYieldCondition
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public bool KeepWaiting => predicate();
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine : IYieldCondition
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The innermost iterator is on top and is the one stepped; when it ends, the one below resumes
    /// within the same Advance call.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object waitingOn;
    /// <summary>
    /// Clock reading that ends a timed wait, in game or real time according to realTimeWait. Zero
    /// means no timed wait, so an empty wait adds 1e-6 to stay positive even at time 0.
    /// </summary>
    internal float resumeAt;
    internal bool realTimeWait;
    internal bool atEndOfFrame;
    internal bool atFixedStep;

    /// <summary>
    /// Set by Stop, both at a normal end and on cancelling, so a routine waiting on this one
    /// resumes in either case.
    /// </summary>
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }
}

/// <summary>
/// Runs the routines of all components: the first step synchronously at start, later steps on
/// the frames their yields ask for. Routines end with their object's deactivation or destruction.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly Clock clock;

    internal RoutineScheduler(Clock clock) => this.clock = clock;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // Both lists hold the routine before its first step, so a StopAll made inside that step
        // finds it. The caller may get back a routine that is already done.
        owner.routines.Add(r);
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.stack.Clear();
        r.owner.routines.Remove(r);
        running.Remove(r);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in owner.routines.ToArray()) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over (normal phase, after Update).</summary>
    internal void Tick() => TickWhere(r => !r.atEndOfFrame && !r.atFixedStep);

    internal void TickEndOfFrame() => TickWhere(r => r.atEndOfFrame);

    internal void TickFixed() => TickWhere(r => r.atFixedStep);

    /// <summary>
    /// Works on a copy because steps can start and stop routines. One started during the pass has
    /// had its first step in Start and waits for a later tick; one stopped during the pass is
    /// skipped by its IsDone.
    /// </summary>
    private void TickWhere(Func<Routine, bool> phase)
    {
        if (running.Count == 0) return;
        using var copy = new PooledCopy<Routine>(running);
        foreach (var r in copy.Span)
        {
            if (r.IsDone || !phase(r)) continue;
            if (!r.owner.IsAlive() || !r.owner.gameObject.ActiveInHierarchy) { Stop(r); continue; }
            if (StillWaiting(r)) continue;
            Advance(r);
        }
    }

    private bool StillWaiting(Routine r)
    {
        if (r.atEndOfFrame || r.atFixedStep) return false;
        if (r.resumeAt > 0f)
        {
            // WaitForSeconds(2) yielded at time 10 gives resumeAt 12 and holds until a tick reads
            // 12 or more. At time scale 0 that reading stands still, while a real-time wait goes
            // on.
            float now = r.realTimeWait ? clock.realtimeSinceStartup : clock.time;
            if (now < r.resumeAt) return true;
            // A deadline left in place would take this branch again and hide a condition yielded
            // later.
            r.resumeAt = 0f;
            return false;
        }
        if (r.waitingOn is IYieldCondition c)
        {
            bool keep;
            // A throwing condition ends the routine, and true is returned so that the caller does
            // not advance it.
            try { keep = c.KeepWaiting; }
            catch (Exception e) { Log.Error("[Routine] wait condition failed: " + e.Message); Stop(r); return true; }
            if (keep) return true;
            r.waitingOn = null;
        }
        return false;
    }

    private void Advance(Routine r)
    {
        r.atEndOfFrame = false;
        r.atFixedStep = false;
        r.waitingOn = null;
        while (!r.IsDone && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            long t = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            long allocated = t != 0 ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("[Routine] " + r.owner?.GetType().Name + ": " + e);
                Stop(r);
                return;
            }
            finally { if (t != 0) FrameProfile.AddSince("routine of", r.owner?.GetType(), t, allocated); }
            // Stop has emptied the stack in that case, so going on to Pop would throw.
            if (r.IsDone) return; // stopped from inside its own step
            // A finished nested iterator costs no frame: the one that yielded it is stepped again
            // at once.
            if (!moved) { r.stack.Pop(); continue; }
            object y = top.Current;
            switch (y)
            {
                case null:
                    return; // next frame
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue; // its first step runs now
                case WaitForSeconds w:
                    r.realTimeWait = false;
                    r.resumeAt = clock.time + MathF.Max(0f, w.seconds);
                    if (w.seconds <= 0f) r.resumeAt = clock.time + 1e-6f;
                    return;
                case WaitForSecondsRealtime wr:
                    r.realTimeWait = true;
                    r.resumeAt = clock.realtimeSinceStartup + MathF.Max(1e-6f, wr.seconds);
                    return;
                case WaitForEndOfFrame:
                    r.atEndOfFrame = true;
                    return;
                case WaitForFixedUpdate:
                    r.atFixedStep = true;
                    return;
                case IYieldCondition c:
                    r.waitingOn = c;
                    return;
                default:
                    return; // anything else waits one frame
            }
        }
        if (!r.IsDone) Stop(r);
    }
}

/// <summary>Delayed and repeating calls of a component's parameterless methods by name.</summary>
public sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour target;
        public string method;
        public float due;
        public float repeat;
    }

    private readonly List<Entry> entries = new();
    private readonly Clock clock;
    /// <summary>
    /// Static and locked because all worlds share it. A failed lookup is stored as null, so a
    /// missing name is searched for once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo> cache = new();

    internal InvokeScheduler(Clock clock) => this.clock = clock;

    internal void Add(Behaviour target, string method, float delay, float repeat)
    {
        if (Resolve(target.GetType(), method) == null)
        {
            Log.Warning("[Invoke] " + target.GetType().Name + " has no method " + method);
            return;
        }
        entries.Add(new Entry { target = target, method = method, due = clock.time + MathF.Max(0f, delay), repeat = repeat });
    }

    internal void Cancel(Behaviour target, string method) =>
        entries.RemoveAll(e => e.target == target && (method == null || e.method == method));

    internal bool IsInvoking(Behaviour target, string method) =>
        entries.Exists(e => e.target == target && e.method == method);

    internal void Tick()
    {
        if (entries.Count == 0) return;
        using var copy = new PooledCopy<Entry>(entries);
        foreach (var e in copy.Span)
        {
            // An earlier call in this same pass may have cancelled the entry.
            if (!entries.Contains(e)) continue;
            if (!e.target.IsAlive()) { entries.Remove(e); continue; }
            if (clock.time < e.due) continue;
            // An overdue entry of an inactive object is kept, and runs on the first tick that
            // finds the object active.
            if (!e.target.gameObject.ActiveInHierarchy) continue;
            // Settled before the call, so the method can cancel its own repeat. The interval is
            // added to due, not to the current time: due 5 with repeat 2, run at 5.1, gives 7. A
            // late entry catches up by one call per tick.
            if (e.repeat > 0f) e.due += e.repeat; else entries.Remove(e);
            try { Resolve(e.target.GetType(), e.method).Invoke(e.target, null); }
            catch (TargetInvocationException ex) { Log.Error("[Invoke] " + e.method + ": " + ex.InnerException); }
        }
    }

    private static MethodInfo Resolve(Type t, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, name), out var m)) return m;
            // Reflection does not return a base class's private methods when asked for on a
            // derived type, so each level is searched by itself, and the most derived match wins.
            for (var cur = t; cur != null && m == null; cur = cur.BaseType)
                m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            cache[(t, name)] = m;
            return m;
        }
    }
}
