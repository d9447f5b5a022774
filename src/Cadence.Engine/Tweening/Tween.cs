using System.Numerics;
using Cadence.Engine.Animation;

namespace Cadence.Engine.Tweening;

/// <summary>
/// A timed change: a single value (<see cref="Tweener{T}"/>) or a timeline of them
/// (<see cref="Sequence"/>). Settings are chained (<c>.SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(cb)</c>).
/// A tween whose target has been destroyed stops silently, and a failing setter ends its tween
/// with a log line instead of failing every frame.
/// </summary>
public abstract partial class Tween
{
    /// <summary>Finish within this many seconds of the end: frame deltas summed in floats land a hair short of round numbers.</summary>
    internal const double EndTolerance = 1e-5;

    internal object target;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = EaseFunctions.DefaultOvershoot;
    internal AnimationCurve easeCurve;
    internal bool unscaled;
    internal Action onStart, onUpdate, onComplete, onKill, onStepComplete;
    internal Sequence parentSequence;

    private double delayElapsed;
    private double position;
    private int lastLoop = -1;
    internal bool started;
    private bool playing = true;

    public object id { get; set; }
    public object Target => target;
    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsActive() => !IsKilled;
    public bool IsPlaying() => !IsKilled && playing && !IsComplete;
    /// <summary>Seconds played after the delay, loops included.</summary>
    public float Elapsed => (float)position;
    public float Delay => delay;

    /// <summary>Length of one loop, or of all loops (infinite loops give +∞).</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    internal double TotalSpan => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    /// <summary>Captures start values (when the tween first runs after its delay).</summary>
    internal abstract void Startup();

    /// <summary>Shows the state at <paramref name="local"/> seconds into one loop, moving forwards or backwards.</summary>
    internal abstract void ApplyLocal(double local, bool restarting);

    internal float EaseValue(float t)
    {
        if (easeCurve != null)
        {
            if (t <= 0f) return easeCurve.Evaluate(easeCurve.StartTime);
            if (t >= 1f) return easeCurve.Evaluate(easeCurve.Duration);
            return easeCurve.Evaluate(easeCurve.StartTime + t * (easeCurve.Duration - easeCurve.StartTime));
        }
        return EaseFunctions.Evaluate(ease, t, overshoot);
    }

    internal bool TargetGone => target is EngineObject eo && !eo.IsAlive();

    // --- playing ------------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="dt"/> seconds; true once the tween is done (completed or killed).</summary>
    internal bool Advance(double dt)
    {
        if (IsKilled) return true;
        if (TargetGone) { KillSilently(); return true; }
        if (!playing) return false;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - EndTolerance) return false;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        try
        {
            if (!started) Begin();
            position += dt;
            double total = TotalSpan;
            if (position >= total - EndTolerance)
            {
                position = total;
                Render(position);
                Finish();
                return true;
            }
            Render(position);
            onUpdate?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("[Tween] stopped after an error: " + e);
            KillSilently();
            return true;
        }
        return false;
    }

    internal void Begin()
    {
        started = true;
        Startup();
        onStart?.Invoke();
    }

    /// <summary>Shows the state at <paramref name="pos"/> seconds after the delay (loops included).</summary>
    internal void Render(double pos)
    {
        double d = duration;
        int loop;
        double local;
        if (d <= 0.0)
        {
            loop = loops > 0 ? loops - 1 : 0;
            local = 0.0;
        }
        else
        {
            loop = (int)Math.Floor(pos / d);
            local = pos - loop * d;
            if (loops > 0 && loop >= loops) { loop = loops - 1; local = d; }
        }
        bool restarting = lastLoop >= 0 && loop != lastLoop;
        if (restarting) onStepComplete?.Invoke();
        lastLoop = loop;
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyLocal(backwards ? d - local : local, restarting && loopType == LoopType.Restart);
    }

    private void Finish()
    {
        IsComplete = true;
        onStepComplete?.Invoke();
        onComplete?.Invoke();
        IsKilled = true;
        onKill?.Invoke();
    }

    internal void KillSilently() => IsKilled = true;

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete) { Complete(); return; }
        IsKilled = true;
        try { onKill?.Invoke(); }
        catch (Exception e) { Log.Error("[Tween] OnKill failed: " + e); }
    }

    /// <summary>Jumps to the end values and runs the completion callbacks.</summary>
    public void Complete()
    {
        if (IsKilled || TargetGone) { KillSilently(); return; }
        try
        {
            if (!started) Begin();
            double end = loops < 0 ? (lastLoop < 0 ? duration : (double)duration * (lastLoop + 1)) : TotalSpan;
            if (loops < 0 && loopType == LoopType.Yoyo && ((int)Math.Round(end / Math.Max(1e-9, duration)) & 1) == 0) end -= duration;
            position = end;
            Render(end);
            Finish();
        }
        catch (Exception e)
        {
            Log.Error("[Tween] completing failed: " + e);
            KillSilently();
        }
    }

    public void Pause() => playing = false;
    public void Play() => playing = true;
    public void TogglePause() => playing = !playing;

    /// <summary>Back to the start values, playing again from the delay.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (IsKilled) return;
        if (started) { lastLoop = -1; position = 0; Render(0); }
        if (includeDelay) delayElapsed = 0;
        playing = true;
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c></summary>
    public IYieldCondition WaitForCompletion() => new WaitWhile(() => !IsKilled);
}

/// <summary>A tween of one value from its start (read when it starts) to its end.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    internal readonly Func<T, T, T> add;
    private T endValue, startValue;
    private bool hasFrom, relative;
    private T fromValue;

    /// <summary>How the value at a progress is computed from start and end; punch and shake replace it.</summary>
    internal Func<T, T, float, T> evaluate;

    public T StartValue => startValue;
    public T EndValue => endValue;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        this.add = add;
        endValue = end;
        this.duration = MathF.Max(0f, duration);
    }

    internal void SetFrom(T from) { hasFrom = true; fromValue = from; }
    internal void SetRelative() => relative = true;

    internal override void Startup()
    {
        startValue = hasFrom ? fromValue : getter != null ? getter() : default;
        if (relative && add != null) endValue = add(startValue, endValue);
    }

    internal override void ApplyLocal(double local, bool restarting)
    {
        float t = duration <= 0f ? 1f : (float)(local / duration);
        float e = EaseValue(t);
        T v;
        if (evaluate != null) v = evaluate(startValue, endValue, t);
        else if (e == 1f) v = endValue;
        else if (e == 0f) v = startValue;
        else v = lerp(startValue, endValue, e);
        setter(v);
    }
}

/// <summary>
/// A timeline of tweens and callbacks: appended one after another, joined to run together,
/// inserted at a time. The sequence drives its parts; they are not ticked on their own.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double at;
        public Tween tween;
        public Action callback;
        public bool done;
    }

    private readonly List<Item> items = new();
    private double lastAppendAt;
    private double lastLocal = -1;

    internal Sequence() { ease = Ease.Linear; }

    private double Span(Tween t) => t.delay + (t.loops < 0 ? 0 : (double)t.duration * t.loops);

    private void Grow(double end) { if (end > duration) duration = (float)end; }

    private Item Add(double at, Tween t)
    {
        if (t == null) return null;
        if (t.loops < 0) { Log.Warning("[Tween] an endless tween cannot be part of a sequence; it plays once"); t.loops = 1; }
        TweenManager.Remove(t);
        t.parentSequence = this;
        var item = new Item { at = Math.Max(0, at), tween = t };
        items.Add(item);
        Grow(item.at + Span(t));
        return item;
    }

    public Sequence Append(Tween t)
    {
        lastAppendAt = duration;
        Add(duration, t);
        return this;
    }

    /// <summary>Runs <paramref name="t"/> together with the last appended part.</summary>
    public Sequence Join(Tween t)
    {
        Add(lastAppendAt, t);
        return this;
    }

    public Sequence Insert(float atTime, Tween t)
    {
        Add(atTime, t);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastAppendAt = duration;
        Grow(duration + MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        lastAppendAt = duration;
        items.Add(new Item { at = duration, callback = callback });
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        items.Add(new Item { at = Math.Max(0, atTime), callback = callback });
        Grow(atTime);
        return this;
    }

    internal override void Startup() { }

    internal override void ApplyLocal(double local, bool restarting)
    {
        if (restarting)
        {
            // A new loop of a restarting sequence: rewind the parts (latest first, so the earliest start value wins).
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                it.done = false;
                if (it.tween != null && it.tween.started) it.tween.Render(0);
            }
            lastLocal = -1;
        }
        bool forward = local >= lastLocal;
        var order = new List<Item>(items);
        order.Sort((a, b) => forward ? a.at.CompareTo(b.at) : b.at.CompareTo(a.at));
        foreach (var it in order)
        {
            if (it.callback != null)
            {
                if (forward && !it.done && local >= it.at - EndTolerance)
                {
                    it.done = true;
                    it.callback();
                }
                else if (!forward && local < it.at) it.done = false;
                continue;
            }
            var t = it.tween;
            if (t.IsKilled) continue;
            if (t.TargetGone) { t.KillSilently(); continue; }
            double rel = local - it.at - t.delay;
            if (rel < 0)
            {
                if (t.started) t.Render(0);
                it.done = false;
                continue;
            }
            if (!t.started) t.Begin();
            double span = t.TotalSpan;
            t.Render(Math.Min(rel, span));
            t.onUpdate?.Invoke();
            if (rel >= span - EndTolerance && !it.done)
            {
                it.done = true;
                t.onComplete?.Invoke();
            }
            else if (rel < span - EndTolerance) it.done = false;
        }
        lastLocal = local;
    }
}
