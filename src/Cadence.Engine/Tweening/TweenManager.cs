using System.Numerics;
using Cadence.Engine.Animation;
using Cadence.Engine.UI;

namespace Cadence.Engine.Tweening;

/// <summary>
/// Plays the running tweens once per frame, after the components' updates: game-time tweens
/// by the scaled delta (they stand still at time scale 0), unscaled ones by the real delta.
/// Rebinds itself when the world is reset.
/// </summary>
public static class TweenManager
{
    private static World boundWorld;
    private static readonly List<Tween> active = new();

    public static int Count => active.Count;

    private static void EnsureBound()
    {
        var w = World.Current;
        if (boundWorld == w) return;
        boundWorld = w;
        active.Clear();
        w.AddTicker(FramePhase.AfterUpdate, Tick);
    }

    internal static void Add(Tween t)
    {
        EnsureBound();
        active.Add(t);
    }

    internal static void Remove(Tween t) => active.Remove(t);

    internal static IEnumerable<Tween> Active => active;

    private static void Tick()
    {
        if (active.Count == 0) return;
        var clock = World.Current.Clock;
        using var copy = new PooledCopy<Tween>(active);
        foreach (var t in copy.Span)
        {
            if (t.IsKilled || t.Advance(t.unscaled ? clock.unscaledDeltaTime : clock.deltaTime))
                active.Remove(t);
        }
    }
}

public abstract partial class Tween
{
    internal static Tweener<T> Make<T>(object target, Func<T> getter, Action<T> setter, T end, float seconds, Func<T, T, float, T> lerp, Func<T, T, T> add)
    {
        var t = new Tweener<T>(getter, setter, end, seconds, lerp, add) { target = target };
        TweenManager.Add(t);
        return t;
    }

    internal static readonly Func<float, float, float, float> LerpFloat = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector2, Vector2, float, Vector2> LerpV2 = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Color, Color, float, Color> LerpColor = (a, b, t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    internal static readonly Func<float, float, float> AddFloat = (a, b) => a + b;
    internal static readonly Func<Vector2, Vector2, Vector2> AddV2 = (a, b) => a + b;
    internal static readonly Func<Vector3, Vector3, Vector3> AddV3 = (a, b) => a + b;
    internal static readonly Func<Color, Color, Color> AddColor = (a, b) => a + b;

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> every frame.</summary>
    public static Tweener<float> Value(float from, float to, float seconds, Action<float> onUpdate) =>
        Make<float>(null, null, onUpdate, to, seconds, LerpFloat, AddFloat).From(from);

    public static Tweener<Vector2> Value(Vector2 from, Vector2 to, float seconds, Action<Vector2> onUpdate) =>
        Make<Vector2>(null, null, onUpdate, to, seconds, LerpV2, AddV2).From(from);

    public static Tweener<Vector3> Value(Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate) =>
        Make<Vector3>(null, null, onUpdate, to, seconds, LerpV3, AddV3).From(from);

    public static Tweener<Color> Value(Color from, Color to, float seconds, Action<Color> onUpdate) =>
        Make<Color>(null, null, onUpdate, to, seconds, LerpColor, AddColor).From(from);

    /// <summary>Any float property: read through <paramref name="getter"/> when the tween starts, written through <paramref name="setter"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float to, float seconds) =>
        Make(null, getter, setter, to, seconds, LerpFloat, AddFloat);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float seconds) =>
        Make(null, getter, setter, to, seconds, LerpV2, AddV2);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float seconds) =>
        Make(null, getter, setter, to, seconds, LerpV3, AddV3);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float seconds) =>
        Make(null, getter, setter, to, seconds, LerpColor, AddColor);

    /// <summary>An empty timeline to append to.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        TweenManager.Add(s);
        return s;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (game time unless <paramref name="unscaled"/>).</summary>
    public static Sequence DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        var s = Sequence().AppendInterval(seconds).AppendCallback(callback);
        s.unscaled = unscaled;
        return s;
    }

    /// <summary>Kills the running tweens of <paramref name="target"/> (finishing them first with <paramref name="complete"/>); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        foreach (var t in TweenManager.Active.ToArray())
        {
            if (t.IsKilled || !(Equals(t.target, target) || (t.id != null && Equals(t.id, target)))) continue;
            t.Kill(complete);
            TweenManager.Remove(t);
            n++;
        }
        return n;
    }

    /// <summary>Finishes the running tweens of <paramref name="target"/>.</summary>
    public static int Complete(object target) => Kill(target, true);

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in TweenManager.Active.ToArray()) { t.Kill(complete); TweenManager.Remove(t); n++; }
        return n;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in TweenManager.Active)
            if (!t.IsKilled && (Equals(t.target, target) || (t.id != null && Equals(t.id, target)))) return true;
        return false;
    }
}

/// <summary>The chained settings of a tween; each returns the same tween so calls can follow one another.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; t.easeCurve = null; return t; }
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.ease = ease; t.overshoot = overshoot; t.easeCurve = null; return t; }
    /// <summary>Eases by a curve whose keys run from time 0 to 1 (values 0 to 1 map start to end).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t.easeCurve = curve; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = MathF.Max(0f, seconds); return t; }
    /// <summary>Plays <paramref name="loops"/> times (-1 forever), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = type;
        return t;
    }
    /// <summary>Runs on real time, so it keeps going while the game is paused at time scale 0.</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.unscaled = unscaled; return t; }
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.unscaled = unscaled; return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.target = target; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.id = id; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete += a; return t; }

    /// <summary>Starts from <paramref name="from"/> instead of the value read when the tween starts.</summary>
    public static Tweener<TV> From<TV>(this Tweener<TV> t, TV from) { t.SetFrom(from); return t; }
    /// <summary>Treats the end value as an offset from the start value.</summary>
    public static Tweener<TV> SetRelative<TV>(this Tweener<TV> t) { t.SetRelative(); return t; }
}
