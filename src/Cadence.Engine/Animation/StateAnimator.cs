namespace Cadence.Engine.Animation;

/// <summary>
/// Plays named states, each a keyframed clip with its own looping and speed, on its object in
/// game time. Asking for the state that already plays lets it carry on (a walk keeps its stride);
/// asking with a start point enters it again from there. Unknown names are logged and ignored.
/// </summary>
public sealed class StateAnimator : Behaviour
{
    private sealed class State
    {
        public string name;
        public AnimationClip clip;
        public bool loop;
        public float speed;
    }

    private readonly Dictionary<string, State> states = new();
    private State current;

    /// <summary>Multiplies every state's speed; 0 holds the pose.</summary>
    public float speed = 1f;
    /// <summary>Seconds spent in the current state, scaled by the speeds.</summary>
    public float stateTime { get; private set; }
    public string currentState => current?.name;
    /// <summary>How many times a state was entered (a state carried on does not count).</summary>
    public int entries { get; private set; }

    public event Action<string> StateEntered;

    public void AddState(string name, AnimationClip clip, bool loop = true, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name) || clip == null) return;
        states[name] = new State { name = name, clip = clip, loop = loop, speed = speed };
    }

    public bool HasState(string name) => name != null && states.ContainsKey(name);
    public bool IsInState(string name) => current != null && current.name == name;

    /// <summary>Position in one pass of the current state's clip: 0 at its start, 1 at its end (beyond for loops).</summary>
    public float normalizedTime
    {
        get
        {
            float len = current?.clip.Length ?? 0f;
            return len <= 0f ? 0f : stateTime / len;
        }
    }

    /// <summary>Enters the named state from its start, unless it is the one playing.</summary>
    public bool Play(string state) => Enter(state, null);

    /// <summary>Enters the named state at a point of its clip (0..1), even when it plays already.</summary>
    public bool Play(string state, float normalizedStart) => Enter(state, Mathf.Clamp01(normalizedStart));

    private bool Enter(string name, float? at)
    {
        if (name == null || !states.TryGetValue(name, out var s))
        {
            Log.Warning("[Animator] " + gameObject?.name + " has no state " + (name ?? "(none)"));
            return false;
        }
        if (s == current && at == null) return true;
        current = s;
        stateTime = (at ?? 0f) * s.clip.Length;
        entries++;
        Sample();
        StateEntered?.Invoke(name);
        return true;
    }

    protected internal override void Update()
    {
        if (current == null) return;
        stateTime += Time.deltaTime * speed * current.speed;
        Sample();
    }

    private void Sample()
    {
        float len = current.clip.Length;
        float at = current.loop ? ClipPlayer.WrapTime(stateTime, len, ClipWrapMode.Loop) : Mathf.Clamp(stateTime, 0f, len);
        current.clip.SampleAt(gameObject, at);
    }
}
