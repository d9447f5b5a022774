using System.Numerics;

namespace Cadence.Engine.Animation;

public enum ClipWrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>
/// A keyframed animation: tracks that each drive one property of a component on the player's
/// object or on a child found by path ("Window/Icon"), plus timed events. Built in code.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>One animated property: finds its component under the player's object and sets a sampled value on it.</summary>
    public abstract class Track
    {
        public string path = "";
        public abstract float Length { get; }
        internal abstract void Sample(GameObject root, float time);

        private GameObject lastRoot, lastFound;

        // The found object is kept for the next sample of the same root, so a clip playing every
        // frame looks its path up once instead of splitting it each frame.
        protected GameObject Resolve(GameObject root, string path)
        {
            if (string.IsNullOrEmpty(path)) return root;
            if (ReferenceEquals(root, lastRoot) && lastFound.IsAlive() && lastFound.transform.IsChildOf(root.transform)) return lastFound;
            lastRoot = root;
            lastFound = root.transform.Find(path)?.gameObject;
            return lastFound;
        }
    }

    private sealed class FloatTrack<T> : Track where T : class
    {
        public Action<T, float> setter;
        public AnimationCurve curve;
        public override float Length => curve.Duration;
        internal override void Sample(GameObject root, float time)
        {
            var c = Resolve(root, path)?.GetComponent<T>();
            if (c != null) setter(c, curve.Evaluate(time));
        }
    }

    private sealed class Vector3Track<T> : Track where T : class
    {
        public Action<T, Vector3> setter;
        public AnimationCurve x, y, z;
        public override float Length => MathF.Max(x.Duration, MathF.Max(y.Duration, z.Duration));
        internal override void Sample(GameObject root, float time)
        {
            var c = Resolve(root, path)?.GetComponent<T>();
            if (c != null) setter(c, new Vector3(x.Evaluate(time), y.Evaluate(time), z.Evaluate(time)));
        }
    }

    private sealed class ColorTrack<T> : Track where T : class
    {
        public Action<T, Color> setter;
        public AnimationCurve r, g, b, a;
        public override float Length => MathF.Max(MathF.Max(r.Duration, g.Duration), MathF.Max(b.Duration, a.Duration));
        internal override void Sample(GameObject root, float time)
        {
            var c = Resolve(root, path)?.GetComponent<T>();
            if (c != null) setter(c, new Color(r.Evaluate(time), g.Evaluate(time), b.Evaluate(time), a.Evaluate(time)));
        }
    }

    internal readonly List<Track> tracks = new();
    internal readonly List<(float time, Action<GameObject> action)> events = new();
    private float? length;

    public string name { get; set; }
    public ClipWrapMode wrapMode { get; set; } = ClipWrapMode.Once;

    /// <summary>Seconds the clip lasts: the latest key of any track, unless set.</summary>
    public float Length
    {
        get
        {
            if (length is float l) return l;
            float m = 0f;
            foreach (var t in tracks) m = MathF.Max(m, t.Length);
            foreach (var e in events) m = MathF.Max(m, e.time);
            return m;
        }
        set => length = MathF.Max(0f, value);
    }

    public IReadOnlyList<Track> Tracks => tracks;

    public AnimationClip(string name, ClipWrapMode wrap = ClipWrapMode.Once)
    {
        this.name = name;
        wrapMode = wrap;
    }

    public AnimationClip Float<T>(string path, Action<T, float> setter, AnimationCurve curve) where T : class
    {
        tracks.Add(new FloatTrack<T> { path = path ?? "", setter = setter, curve = curve });
        return this;
    }

    /// <summary>A float track through (time, value) keys joined by straight lines.</summary>
    public AnimationClip Float<T>(string path, Action<T, float> setter, params (float time, float value)[] keys) where T : class =>
        Float(path, setter, LinearThrough(keys.Select(k => (k.time, k.value))));

    public AnimationClip Vector3<T>(string path, Action<T, Vector3> setter, AnimationCurve x, AnimationCurve y, AnimationCurve z) where T : class
    {
        tracks.Add(new Vector3Track<T> { path = path ?? "", setter = setter, x = x, y = y, z = z });
        return this;
    }

    public AnimationClip Vector3<T>(string path, Action<T, Vector3> setter, params (float time, Vector3 value)[] keys) where T : class =>
        Vector3(path, setter,
            LinearThrough(keys.Select(k => (k.time, k.value.X))),
            LinearThrough(keys.Select(k => (k.time, k.value.Y))),
            LinearThrough(keys.Select(k => (k.time, k.value.Z))));

    public AnimationClip Color<T>(string path, Action<T, Color> setter, AnimationCurve r, AnimationCurve g, AnimationCurve b, AnimationCurve a) where T : class
    {
        tracks.Add(new ColorTrack<T> { path = path ?? "", setter = setter, r = r, g = g, b = b, a = a });
        return this;
    }

    public AnimationClip Color<T>(string path, Action<T, Color> setter, params (float time, Color value)[] keys) where T : class =>
        Color(path, setter,
            LinearThrough(keys.Select(k => (k.time, k.value.r))),
            LinearThrough(keys.Select(k => (k.time, k.value.g))),
            LinearThrough(keys.Select(k => (k.time, k.value.b))),
            LinearThrough(keys.Select(k => (k.time, k.value.a))));

    /// <summary>Runs <paramref name="action"/> (given the player's object) when playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action<GameObject> action)
    {
        events.Add((time, action));
        events.Sort((p, q) => p.time.CompareTo(q.time));
        return this;
    }

    /// <summary>A curve through the points with straight segments (each key's tangents are its segments' slopes).</summary>
    public static AnimationCurve LinearThrough(IEnumerable<(float time, float value)> points)
    {
        var p = points.OrderBy(k => k.time).ToArray();
        var keys = new Keyframe[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            float inT = i > 0 ? Slope(p[i - 1], p[i]) : 0f;
            float outT = i < p.Length - 1 ? Slope(p[i], p[i + 1]) : 0f;
            keys[i] = new Keyframe(p[i].time, p[i].value, inT, outT);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    /// <summary>Sets every track to its value at <paramref name="time"/> seconds.</summary>
    public void SampleAt(GameObject root, float time)
    {
        foreach (var t in tracks)
        {
            try { t.Sample(root, time); }
            catch (Exception e) { Log.Error("[Animation] " + name + " track " + t.path + " failed: " + e.Message); }
        }
    }
}
