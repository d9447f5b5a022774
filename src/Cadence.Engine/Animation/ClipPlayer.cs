namespace Cadence.Engine.Animation;

/// <summary>
/// Plays keyframed clips on its object: one clip at a time, by name, once, looping or ping-pong,
/// in game time (or real time with <see cref="unscaledTime"/>). Values are applied in Update, and
/// at once on Play, Rewind and when <see cref="normalizedTime"/> is set.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new();
    private AnimationClip current;
    private float time;
    private bool playing;

    /// <summary>Played when the object first becomes active, when set.</summary>
    public string defaultClip { get; set; }
    public bool playAutomatically { get; set; } = true;
    public float speed { get; set; } = 1f;
    public bool unscaledTime { get; set; }

    public AnimationClip currentClip => current;
    /// <summary>Seconds played of the current clip (before wrapping).</summary>
    public float clipTime => time;

    public void AddClip(AnimationClip clip)
    {
        if (clip == null || string.IsNullOrEmpty(clip.name)) return;
        clips[clip.name] = clip;
        defaultClip ??= clip.name;
    }

    public AnimationClip GetClip(string name) => name != null && clips.TryGetValue(name, out var c) ? c : null;
    public IEnumerable<AnimationClip> Clips => clips.Values;

    protected internal override void Start()
    {
        if (playAutomatically && current == null && defaultClip != null) Play(defaultClip);
    }

    /// <summary>Plays the named clip from its start (or from <paramref name="normalizedStart"/> of its length).</summary>
    public bool Play(string name, float normalizedStart = 0f)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Warning("[Animation] " + gameObject.name + " has no clip named " + name);
            return false;
        }
        current = clip;
        time = Mathf.Clamp01(normalizedStart) * clip.Length;
        playing = true;
        Apply();
        return true;
    }

    /// <summary>True while a clip plays (any clip, or the named one).</summary>
    public bool IsPlaying(string name = null) => playing && current != null && (name == null || current.name == name);

    /// <summary>Stops where it is; the values stay.</summary>
    public void Stop() => playing = false;

    /// <summary>Back to the clip's first frame, keeping the play state.</summary>
    public void Rewind()
    {
        if (current == null) return;
        time = 0f;
        Apply();
    }

    /// <summary>Position in the current clip: 0 at the start, 1 at the end of one pass (beyond 1 for loops).</summary>
    public float normalizedTime
    {
        get => current == null || current.Length <= 0f ? 0f : time / current.Length;
        set
        {
            if (current == null) return;
            time = value * current.Length;
                Apply();
        }
    }

    /// <summary>The sample time for a raw time under the clip's wrap mode.</summary>
    public static float WrapTime(float t, float length, ClipWrapMode mode)
    {
        if (length <= 0f) return 0f;
        return mode switch
        {
            ClipWrapMode.Loop => Mathf.Repeat(t, length),
            ClipWrapMode.PingPong => Mathf.PingPong(t, length),
            _ => Mathf.Clamp(t, 0f, length),
        };
    }

    protected internal override void Update()
    {
        if (!playing || current == null) return;
        float dt = unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        float before = time;
        time += dt * speed;
        float len = current.Length;
        FireEvents(before, time, len);
        if (current.wrapMode == ClipWrapMode.Once && (speed >= 0 ? time >= len : time <= 0f))
        {
            time = speed >= 0 ? len : 0f;
            Apply();
            playing = false;
            return;
        }
        Apply();
    }

    private void FireEvents(float from, float to, float len)
    {
        var ev = current.events;
        if (ev.Count == 0 || to <= from) return;
        if (current.wrapMode is ClipWrapMode.Loop && len > 0f)
        {
            // Events of every pass crossed this frame, in order.
            int firstPass = (int)MathF.Floor(from / len), lastPass = (int)MathF.Floor(to / len);
            for (int pass = firstPass; pass <= lastPass; pass++)
                foreach (var (t, action) in ev)
                {
                    float at = pass * len + t;
                    if (at > from && at <= to) Run(action);
                }
            return;
        }
        foreach (var (t, action) in ev)
            if (t > from && t <= to) Run(action);
    }

    private void Run(Action<GameObject> a)
    {
        try { a(gameObject); }
        catch (Exception e) { Log.Error("[Animation] event failed: " + e); }
    }

    private void Apply()
    {
        if (current == null) return;
        current.SampleAt(gameObject, WrapTime(time, current.Length, current.wrapMode));
    }
}
