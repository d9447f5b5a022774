namespace Cadence.Game.Play;

/// <summary>
/// The easing curves of the play scene: the platforms' sideways sweep, their dip on landing, the
/// fly-in and the automatic steering. Each takes 0..1 and holds its end values outside that range.
/// </summary>
public static class PlayCurves
{
    /// <summary>Ease in and out from 0 to 1 (fly-in, automatic steering).</summary>
    public static Func<float, float> defaultCurve = t =>
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    };

    /// <summary>Sweep from −1 to +1, symmetric so the sweep back mirrors the sweep forward.</summary>
    public static Func<float, float> curve_moving = t => -MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f));

    /// <summary>The landing dip: 0 at both ends, −1 in the middle.</summary>
    public static Func<float, float> curve = t => -MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
}
