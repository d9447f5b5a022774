using System.Numerics;

namespace Cadence.Engine;

/// <summary>How a body is drawn between two physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>Drawn where the last step left it: it moves only on frames that run a step.</summary>
    None,
    /// <summary>
    /// Drawn between the poses of the last two steps, by how far the frame's time has run into the
    /// next step, so a body that moves in steps glides at any frame rate (one step behind).
    /// </summary>
    Interpolate,
}

/// <summary>A body moved by the physics step: semi-implicit integration under one global gravity.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    public bool isKinematic;
    public bool useGravity = true;
    public RigidbodyInterpolation interpolation;

    // The pose before and after the last step, and the pose drawn between them this frame.
    internal Vector3 stepFrom, stepTo, shown;
    internal bool isShown;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public void MovePosition(Vector3 p) => transform.position = p;

    internal override void OnAttachedToWorld() => World.Current.Physics.bodies.Add(this);
    internal override void OnDetachedFromWorld() => World.Current.Physics.bodies.Remove(this);
}

/// <summary>A collision shape. The game uses them as triggers: contacts raise enter/stay/exit callbacks.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger = true;
    public Vector3 center;

    /// <summary>The rigidbody on this object or the nearest parent, if any.</summary>
    public Rigidbody attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    internal override void OnAttachedToWorld() => World.Current.Physics.colliders.Add(this);
    internal override void OnDetachedFromWorld() => World.Current.Physics.colliders.Remove(this);

    internal abstract void GetBounds(out Vector3 min, out Vector3 max);
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public Vector3 WorldCenter => transform.TransformPoint(center);

    public float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override void GetBounds(out Vector3 min, out Vector3 max)
    {
        var c = WorldCenter; float r = WorldRadius;
        min = c - new Vector3(r); max = c + new Vector3(r);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override void GetBounds(out Vector3 min, out Vector3 max)
    {
        var m = transform.localToWorldMatrix;
        var h = size * 0.5f;
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(local, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
    }
}

/// <summary>
/// The physics step: bodies integrate (v += g·dt, then x += v·dt), then trigger contacts are found
/// between every collider with a rigidbody and every other collider, and enter/stay/exit are
/// raised on the behaviours of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    // Room for a busy scene's contacts from the start: the two sets swap every step, and one that
    // grows for a new largest count of contacts is garbage in the middle of a run.
    private HashSet<(Collider, Collider)> contacts = new(256);
    private HashSet<(Collider, Collider)> nextContacts = new(256);
    private readonly World world;

    public Vector3 gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>
    /// Before a frame's steps: an interpolated body goes back to the pose its last step left, unless
    /// something moved it since it was drawn (a placement), which then becomes its pose.
    /// </summary>
    internal void RestoreSteppedPoses()
    {
        foreach (var rb in bodies)
        {
            if (rb.interpolation == RigidbodyInterpolation.None || !rb.IsAlive()) continue;
            var t = rb.transform;
            var p = t.position;
            if (rb.isShown && p == rb.shown) t.position = rb.stepTo;
            else rb.stepFrom = rb.stepTo = p;
            rb.isShown = false;
        }
    }

    /// <summary>At the start of each step: the pose the step starts from, for interpolated bodies.</summary>
    internal void BeginStep()
    {
        foreach (var rb in bodies)
            if (rb.interpolation != RigidbodyInterpolation.None && rb.IsAlive()) rb.stepFrom = rb.transform.position;
    }

    /// <summary>After a frame's steps: an interpolated body is put where it is drawn, <paramref name="t"/> of the way into the next step.</summary>
    internal void ShowInterpolatedPoses(float t)
    {
        t = t < 0f || float.IsNaN(t) ? 0f : t > 1f ? 1f : t;
        foreach (var rb in bodies)
        {
            if (rb.interpolation == RigidbodyInterpolation.None || !rb.IsAlive()) continue;
            var tr = rb.transform;
            rb.stepTo = tr.position;
            rb.shown = Vector3.Lerp(rb.stepFrom, rb.stepTo, t);
            tr.position = rb.shown;
            rb.isShown = true;
        }
    }

    internal void Step(float dt)
    {
        using (var copy = new PooledCopy<Rigidbody>(bodies))
        foreach (var rb in copy.Span)
        {
            if (!rb.IsAlive() || rb.isKinematic || !rb.gameObject.ActiveInHierarchy) continue;
            if (rb.useGravity) rb.velocity += gravity * dt;
            rb.transform.position += rb.velocity * dt;
        }
        DetectTriggers();
    }

    private static bool Live(Collider c) => c.IsAlive() && c.enabled && c.gameObject.ActiveInHierarchy;

    private void DetectTriggers()
    {
        nextContacts.Clear();
        int n = colliders.Count;
        // Scratch arrays kept from step to step: the trigger pass runs every fixed step.
        if (scratchColliders.Length < n)
        {
            int size = Math.Max(n, scratchColliders.Length * 2);
            scratchColliders = new Collider[size]; scratchMins = new Vector3[size]; scratchMaxs = new Vector3[size];
            scratchLive = new bool[size]; scratchHasBody = new bool[size];
        }
        var all = scratchColliders; var mins = scratchMins; var maxs = scratchMaxs; var live = scratchLive; var hasBody = scratchHasBody;
        colliders.CopyTo(all);
        for (int i = 0; i < n; i++)
        {
            live[i] = Live(all[i]);
            if (!live[i]) continue;
            all[i].GetBounds(out mins[i], out maxs[i]);
            hasBody[i] = all[i].attachedRigidbody != null;
        }
        for (int i = 0; i < n; i++)
        {
            if (!live[i] || !hasBody[i]) continue;
            for (int j = 0; j < n; j++)
            {
                if (i == j || !live[j]) continue;
                if (hasBody[j] && j < i) continue; // body-body pairs once
                var a = all[i]; var b = all[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.attachedRigidbody == b.attachedRigidbody) continue;
                if (!Overlap(a, mins[i], maxs[i], b, mins[j], maxs[j])) continue;
                nextContacts.Add(Key(a, b));
            }
        }
        foreach (var pair in nextContacts)
            Raise(pair, contacts.Contains(pair) ? 1 : 0);
        foreach (var pair in contacts)
            if (!nextContacts.Contains(pair) && Live(pair.Item1) && Live(pair.Item2)) Raise(pair, 2);
        (contacts, nextContacts) = (nextContacts, contacts);
        Array.Clear(all, 0, n);
    }

    private Collider[] scratchColliders = Array.Empty<Collider>();
    private Vector3[] scratchMins = Array.Empty<Vector3>(), scratchMaxs = Array.Empty<Vector3>();
    private bool[] scratchLive = Array.Empty<bool>(), scratchHasBody = Array.Empty<bool>();

    private static (Collider, Collider) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    private static bool Overlap(Collider a, Vector3 amin, Vector3 amax, Collider b, Vector3 bmin, Vector3 bmax)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.WorldRadius + sb.WorldRadius;
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
        }
        if (a is SphereCollider s1) return SphereBox(s1, bmin, bmax);
        if (b is SphereCollider s2) return SphereBox(s2, amin, amax);
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    private static bool SphereBox(SphereCollider s, Vector3 min, Vector3 max)
    {
        var c = s.WorldCenter; float r = s.WorldRadius;
        var closest = Vector3.Clamp(c, min, max);
        return Vector3.DistanceSquared(c, closest) <= r * r;
    }

    private static void Raise((Collider, Collider) pair, int kind)
    {
        var (a, b) = pair;
        Notify(a, b, kind);
        if (Live(a) && Live(b)) Notify(b, a, kind);
    }

    /// <summary>Tells the behaviours on <paramref name="self"/>'s object (and its body's object) about <paramref name="other"/>.</summary>
    private static void Notify(Collider self, Collider other, int kind)
    {
        NotifyObject(self.gameObject, other, kind);
        var rb = self.attachedRigidbody;
        if (rb != null && rb.gameObject != self.gameObject) NotifyObject(rb.gameObject, other, kind);
    }

    private static void NotifyObject(GameObject go, Collider other, int kind)
    {
        {
            using var copy = new PooledCopy<Component>(go.components);
            foreach (var c in copy.Span)
            {
                if (c is not Behaviour beh || !beh.isActiveAndEnabled || !beh.awoken) continue;
                try
                {
                    if (kind == 0) beh.OnTriggerEnter(other);
                    else if (kind == 1) beh.OnTriggerStay(other);
                    else beh.OnTriggerExit(other);
                }
                catch (Exception e) { Log.Error("[Physics] " + beh.GetType().Name + " trigger: " + e); }
            }
        }
    }
}

/// <summary>Static access to the global physics settings.</summary>
public static class Physics
{
    public static Vector3 gravity
    {
        get => World.Current.Physics.gravity;
        set => World.Current.Physics.gravity = value;
    }
}
