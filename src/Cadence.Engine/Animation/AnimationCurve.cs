namespace Cadence.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes on its two sides.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A curve through keyframes, cubic Hermite between neighbours (each key's out slope and the
/// next key's in slope). Before the first key and after the last the end values hold; an
/// infinite tangent makes a step.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keyframes)
    {
        keys.AddRange(keyframes);
        Sort();
    }

    public Keyframe[] Keys
    {
        get => keys.ToArray();
        set { keys.Clear(); if (value != null) keys.AddRange(value); Sort(); }
    }

    public int length => keys.Count;
    public Keyframe this[int i] => keys[i];

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => keys.Count == 0 ? 0f : keys[^1].time;
    public float StartTime => keys.Count == 0 ? 0f : keys[0].time;

    private void Sort() => keys.Sort((a, b) => a.time.CompareTo(b.time));

    /// <summary>Adds a key, keeping the keys in time order; returns its index (-1 when a key already sits at that time).</summary>
    public int AddKey(Keyframe k)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].time == k.time) return -1;
            if (keys[i].time > k.time) { keys.Insert(i, k); return i; }
        }
        keys.Add(k);
        return keys.Count - 1;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if (index >= 0 && index < keys.Count) keys.RemoveAt(index);
    }

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;

        int hi = 1;
        while (hi < n - 1 && keys[hi].time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Sets every key's tangents to the slope between its neighbours (a smooth curve through the keys).</summary>
    public void SmoothTangents()
    {
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            float slope;
            if (keys.Count < 2) slope = 0f;
            else if (i == 0) slope = (keys[1].value - k.value) / MathF.Max(1e-6f, keys[1].time - k.time);
            else if (i == keys.Count - 1) slope = (k.value - keys[i - 1].value) / MathF.Max(1e-6f, k.time - keys[i - 1].time);
            else slope = (keys[i + 1].value - keys[i - 1].value) / MathF.Max(1e-6f, keys[i + 1].time - keys[i - 1].time);
            k.inTangent = k.outTangent = slope;
            keys[i] = k;
        }
    }
}
