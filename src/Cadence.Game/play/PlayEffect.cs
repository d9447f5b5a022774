using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>
/// A particle effect as the play logic drives it: played, stopped and cleared, with the few module
/// values the game tunes (emission, lifetime, shape radius, colour, gravity). The logic never draws;
/// a view listens to <see cref="Played"/> and reads the values to emit its own particles.
/// </summary>
public sealed class PlayEffect : Behaviour
{
    public bool isPlaying;
    public int playCount;
    public float emissionRate = 30f;
    public float emissionOverDistance;
    public float startLifetime = 0.3f;
    public float startSize = 1f;
    public float shapeRadius = 0.1f;
    public float gravityModifier;
    public Color startColor = Color.white;
    public Color[] gradientColors = { Color.white, Color.white };
    public float[] gradientAlphas = { 1f, 1f };
    /// <summary>Id of the texture the effect's material shows (a skin's effect texture).</summary>
    public string texture;

    public event Action<PlayEffect> Played;
    public event Action<PlayEffect> Stopped;
    public event Action<PlayEffect> Cleared;

    public void Play()
    {
        isPlaying = true;
        playCount++;
        Played?.Invoke(this);
    }

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        Stopped?.Invoke(this);
    }

    public void Clear() => Cleared?.Invoke(this);
}

/// <summary>
/// One sprite layer of a platform (top, cross-fade twin, custom layers, flame): what a view needs
/// to draw it. Kept as data so the platform logic runs with no renderer attached.
/// </summary>
public sealed class SpriteLayer
{
    public bool enabled = true;
    public bool shown = true;
    public Color color = Color.white;
    /// <summary>Id of the sprite shown (a skin's block sprite).</summary>
    public string sprite;
    public int sortingOrder;
    public System.Numerics.Vector3 scale = System.Numerics.Vector3.One;
}

/// <summary>A picture that fades (backgrounds): shown flag and alpha for a view to draw.</summary>
public sealed class FadeImage : Behaviour
{
    public string image;
    public float alpha = 1f;
    // Stepped here rather than in a routine: landings start a fade each, and a routine per
    // landing would make garbage in every frame of a run.
    private bool fading;
    private float fadeFrom, fadeTo, fadeDuration, fadeTime;
    private int fadeStartFrame;

    /// <summary>Fades the alpha to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    public void CrossFadeAlpha(float target, float duration)
    {
        fading = false;
        if (duration <= 0f || !gameObject.ActiveInHierarchy) { alpha = target; return; }
        fadeFrom = alpha;
        fadeTo = target;
        fadeDuration = duration;
        fadeTime = 0f;
        fading = true;
        fadeStartFrame = Time.frameCount;
        // The first step is taken at once, the next ones once per later frame.
        StepFade();
    }

    protected override void Update()
    {
        if (fading && Time.frameCount != fadeStartFrame) StepFade();
    }

    private void StepFade()
    {
        fadeTime += Time.deltaTime;
        if (fadeTime >= fadeDuration)
        {
            alpha = fadeTo;
            fading = false;
            return;
        }
        alpha = Mathf.Lerp(fadeFrom, fadeTo, fadeTime / fadeDuration);
    }
}
