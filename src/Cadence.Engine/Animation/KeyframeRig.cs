using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.Animation;

/// <summary>What a bone track of a rig animation drives: one axis of the bone's offset from its rest pose.</summary>
public enum RigChannel
{
    PositionX, PositionY, PositionZ,
    /// <summary>Degrees added to the rest rotation about the axis.</summary>
    RotationX, RotationY, RotationZ,
    /// <summary>Factor on the rest scale.</summary>
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Factor on the slot's alpha (a track of a slot, not of a bone).</summary>
    SlotAlpha,
}

/// <summary>A moving part of a rig: a transform and the pose it rests in when no track moves it.</summary>
public sealed class RigBone
{
    public readonly string name;
    public readonly Transform transform;
    public Vector3 restPosition, restEuler, restScale;

    internal Vector3 offsetPosition, offsetEuler, factorScale = Vector3.One;

    internal RigBone(string name, Transform transform)
    {
        this.name = name;
        this.transform = transform;
        restPosition = transform.localPosition;
        restEuler = transform.localEulerAngles;
        restScale = transform.localScale;
    }
}

/// <summary>The look a skin gives one slot: a tint (alpha included), optionally a texture, or nothing at all.</summary>
public struct RigAttachment
{
    public Color tint;
    /// <summary>Null keeps the renderer's own texture.</summary>
    public Texture2D texture;
    public bool hidden;

    public RigAttachment(Color tint, Texture2D texture = null, bool hidden = false)
    {
        this.tint = tint;
        this.texture = texture;
        this.hidden = hidden;
    }
}

/// <summary>
/// A drawn part of a rig on one bone: its renderer shows the attachment of the rig's skin, tinted
/// by the slot colour, whose alpha fades the part on its own, times what the animation keys.
/// </summary>
public sealed class RigSlot
{
    public readonly string name;
    public readonly RigBone bone;
    public readonly Renderer renderer;
    /// <summary>The look the slot has where the skin names none: the renderer's at creation.</summary>
    public readonly RigAttachment defaultAttachment;
    private Color color = Color.white;
    internal float animatedAlpha = 1f;
    private RigAttachment attachment;
    private readonly Texture2D originalTexture;

    internal RigSlot(string name, RigBone bone, Renderer renderer)
    {
        this.name = name;
        this.bone = bone;
        this.renderer = renderer;
        switch (renderer)
        {
            case ShapeRenderer s:
                defaultAttachment = new RigAttachment(s.material.color, s.material.mainTexture);
                originalTexture = s.material.mainTexture;
                break;
            case SpriteRenderer sp:
                defaultAttachment = new RigAttachment(sp.color, sp.sprite?.texture);
                originalTexture = sp.sprite?.texture;
                break;
            default:
                defaultAttachment = new RigAttachment(Color.white);
                break;
        }
        attachment = defaultAttachment;
    }

    public RigAttachment Attachment => attachment;

    /// <summary>The slot's own colour; its alpha fades the part whatever the skin and animation do.</summary>
    public Color Color
    {
        get => color;
        set { color = value; Apply(); }
    }

    public float alpha
    {
        get => color.a;
        set { color.a = value; Apply(); }
    }

    /// <summary>The colour the renderer shows: attachment tint × slot colour × the animated alpha.</summary>
    public Color Shown
    {
        get
        {
            Color c = attachment.tint * color;
            c.a *= animatedAlpha;
            return c;
        }
    }

    internal void SetAttachment(in RigAttachment a)
    {
        attachment = a;
        Apply();
    }

    internal void Apply()
    {
        if (renderer == null || renderer.destroyed) return;
        renderer.enabled = !attachment.hidden;
        Color c = Shown;
        switch (renderer)
        {
            case ShapeRenderer s:
                var m = s.material;
                m.color = c;
                m.mainTexture = attachment.texture ?? originalTexture;
                break;
            case SpriteRenderer sp:
                sp.color = c;
                break;
        }
    }
}

/// <summary>A named look of a whole rig: an attachment for some of its slots (the others keep their default).</summary>
public sealed class RigSkin
{
    public readonly string name;
    internal readonly Dictionary<string, RigAttachment> attachments = new();

    internal RigSkin(string name) => this.name = name;

    public RigSkin Set(string slot, RigAttachment attachment)
    {
        if (slot != null) attachments[slot] = attachment;
        return this;
    }

    public RigSkin Set(string slot, Color tint, Texture2D texture = null) => Set(slot, new RigAttachment(tint, texture));

    public bool TryGet(string slot, out RigAttachment a) => attachments.TryGetValue(slot, out a);
}

/// <summary>
/// A named animation of a rig: keyed curves on bone channels and slot alphas over a length in
/// seconds. Keys are joined smoothly (or by straight lines when asked), and the ends hold.
/// </summary>
public sealed class RigAnimation
{
    internal struct Track
    {
        public int target;
        public bool slot;
        public RigChannel channel;
        public AnimationCurve curve;
    }

    public readonly string name;
    private readonly KeyframeRig rig;
    internal readonly List<Track> tracks = new();
    private float length = -1f;

    internal RigAnimation(KeyframeRig rig, string name)
    {
        this.rig = rig;
        this.name = name;
    }

    public int TrackCount => tracks.Count;

    /// <summary>Seconds one pass lasts: the latest key, unless set.</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float m = 0f;
            foreach (var t in tracks) m = MathF.Max(m, t.curve.Duration);
            return m;
        }
        set => length = MathF.Max(0f, value);
    }

    /// <summary>Keys a bone's channel through (time, value) points; an unknown bone is logged and skipped.</summary>
    public RigAnimation Key(string bone, RigChannel channel, params (float time, float value)[] keys) =>
        Add(rig.BoneIndex(bone), false, bone, channel, keys, smooth: true);

    /// <summary>The same with straight segments between the keys.</summary>
    public RigAnimation KeyLinear(string bone, RigChannel channel, params (float time, float value)[] keys) =>
        Add(rig.BoneIndex(bone), false, bone, channel, keys, smooth: false);

    /// <summary>Keys the alpha factor of a slot.</summary>
    public RigAnimation KeyAlpha(string slot, params (float time, float value)[] keys) =>
        Add(rig.SlotIndex(slot), true, slot, RigChannel.SlotAlpha, keys, smooth: false);

    private RigAnimation Add(int index, bool slot, string target, RigChannel channel, (float time, float value)[] keys, bool smooth)
    {
        if (index < 0 || keys == null || keys.Length == 0 || slot != (channel == RigChannel.SlotAlpha))
        {
            Log.Warning("[Rig] " + name + ": no " + (slot ? "slot " : "bone ") + target + " for a " + channel + " track");
            return this;
        }
        AnimationCurve curve = AnimationClip.LinearThrough(keys);
        if (smooth) curve.SmoothTangents();
        tracks.Add(new Track { target = index, slot = slot, channel = channel, curve = curve });
        return this;
    }
}

/// <summary>
/// A small skeletal rig of our own: bones (transforms with a rest pose), slots that draw on them,
/// named skins that re-dress the slots, named keyframed animations over the bones, and a time
/// scale (0 freezes the pose where it is). It advances in game time, so pausing the game stops it.
/// A settled frame allocates nothing: the tracks are sampled into fields kept on the bones.
/// </summary>
public sealed class KeyframeRig : Behaviour
{
    private readonly List<RigBone> bones = new();
    private readonly List<RigSlot> slots = new();
    private readonly Dictionary<string, RigSkin> skins = new();
    private readonly Dictionary<string, RigAnimation> animations = new();
    private RigAnimation current;

    /// <summary>Speed of the animation: 1 as keyed, 0 frozen.</summary>
    public float timeScale = 1f;
    /// <summary>Seconds played of the current animation (before wrapping).</summary>
    public float time;
    public bool loop = true;

    public IReadOnlyList<RigBone> Bones => bones;
    public IReadOnlyList<RigSlot> Slots => slots;
    public string skinName { get; private set; }
    public string animationName => current?.name;
    public RigAnimation CurrentAnimation => current;

    public RigBone AddBone(string name, Transform t)
    {
        if (t == null || string.IsNullOrEmpty(name)) throw new ArgumentException("a bone needs a name and a transform");
        var b = new RigBone(name, t);
        bones.Add(b);
        return b;
    }

    public RigSlot AddSlot(string name, string bone, Renderer renderer)
    {
        int i = BoneIndex(bone);
        if (i < 0) throw new ArgumentException("no bone " + bone);
        var s = new RigSlot(name, bones[i], renderer);
        slots.Add(s);
        return s;
    }

    public RigSkin AddSkin(string name)
    {
        var s = new RigSkin(name);
        skins[name] = s;
        return s;
    }

    public RigAnimation AddAnimation(string name)
    {
        var a = new RigAnimation(this, name);
        animations[name] = a;
        return a;
    }

    public bool HasSkin(string name) => name != null && skins.ContainsKey(name);
    public bool HasAnimation(string name) => name != null && animations.ContainsKey(name);

    internal int BoneIndex(string name)
    {
        for (int i = 0; i < bones.Count; i++) if (bones[i].name == name) return i;
        return -1;
    }

    internal int SlotIndex(string name)
    {
        for (int i = 0; i < slots.Count; i++) if (slots[i].name == name) return i;
        return -1;
    }

    public RigSlot FindSlot(string name)
    {
        int i = SlotIndex(name);
        return i < 0 ? null : slots[i];
    }

    /// <summary>Dresses every slot from the named skin (slots it names nothing for take their default); an unknown name changes nothing.</summary>
    public bool SetSkin(string name)
    {
        if (name == null || !skins.TryGetValue(name, out var skin))
        {
            Log.Warning("[Rig] " + gameObject?.name + " has no skin " + (name ?? "(none)"));
            return false;
        }
        skinName = name;
        foreach (var s in slots) s.SetAttachment(skin.TryGet(s.name, out var a) ? a : s.defaultAttachment);
        return true;
    }

    /// <summary>Plays the named animation from its start; an unknown name keeps the one playing.</summary>
    public bool SetAnimation(string name, bool loop = true)
    {
        if (name == null || !animations.TryGetValue(name, out var a))
        {
            Log.Warning("[Rig] " + gameObject?.name + " has no animation " + (name ?? "(none)"));
            return false;
        }
        current = a;
        this.loop = loop;
        time = 0f;
        Sample();
        return true;
    }

    /// <summary>Sets the alpha of every slot's own colour.</summary>
    public void SetSlotsAlpha(float a)
    {
        foreach (var s in slots) s.alpha = a;
    }

    protected internal override void Update()
    {
        if (current == null || timeScale == 0f) return;
        time += Time.deltaTime * timeScale;
        Sample();
    }

    /// <summary>Poses every bone and slot for the present time.</summary>
    public void Sample()
    {
        if (current == null) return;
        float len = current.Length;
        float at = len <= 0f ? 0f : loop ? Mathf.Repeat(time, len) : Mathf.Clamp(time, 0f, len);
        foreach (var b in bones)
        {
            b.offsetPosition = Vector3.Zero;
            b.offsetEuler = Vector3.Zero;
            b.factorScale = Vector3.One;
        }
        foreach (var s in slots) s.animatedAlpha = 1f;
        var tracks = current.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            float v = tr.curve.Evaluate(at);
            if (tr.slot) { slots[tr.target].animatedAlpha = v; continue; }
            var b = bones[tr.target];
            switch (tr.channel)
            {
                case RigChannel.PositionX: b.offsetPosition.X += v; break;
                case RigChannel.PositionY: b.offsetPosition.Y += v; break;
                case RigChannel.PositionZ: b.offsetPosition.Z += v; break;
                case RigChannel.RotationX: b.offsetEuler.X += v; break;
                case RigChannel.RotationY: b.offsetEuler.Y += v; break;
                case RigChannel.RotationZ: b.offsetEuler.Z += v; break;
                case RigChannel.ScaleX: b.factorScale.X *= v; break;
                case RigChannel.ScaleY: b.factorScale.Y *= v; break;
                case RigChannel.ScaleZ: b.factorScale.Z *= v; break;
            }
        }
        foreach (var b in bones)
        {
            var t = b.transform;
            if (t == null || t.destroyed) continue;
            t.localPosition = b.restPosition + b.offsetPosition;
            t.localRotation = Quat.Euler(b.restEuler + b.offsetEuler);
            t.localScale = b.restScale * b.factorScale;
        }
        foreach (var s in slots) s.Apply();
    }
}
