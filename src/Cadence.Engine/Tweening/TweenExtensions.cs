/*
 * Builds ready-made tweens for transforms, rect transforms, graphics and other UI parts. The
 * creating methods all end in Tween.Make, which registers the tween with TweenManager at once, so
 * it plays without a further call. The getter is read when the tween starts, after its delay, and
 * the setter is called on each render. Rotation by the shortest way, punches and shakes also
 * replace the tweener's evaluate function, which receives raw progress instead of eased progress.
 */
using System.Numerics;
using Cadence.Engine.UI;

namespace Cadence.Engine.Tweening;

/// <summary>
/// Tweens of the engine's objects. Each tween's target is the object it changes, so
/// <see cref="Tween.Kill(object, bool)"/> (or <c>obj.TweenKill()</c>) stops them, and destroying
/// the object stops them silently.
/// </summary>
public static class TweenExtensions
{
    // --- transform ----------------------------------------------------------------------------

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float seconds) =>
        Tween.Make(t, () => t.position, v => t.position = v, to, seconds, Tween.LerpV3, Tween.AddV3);

    /// <summary>
    /// The setter reads the whole position again on each write and changes only X, so tweens of the
    /// other axes can run at the same time without undoing one another.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float seconds) =>
        Tween.Make(t, () => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>
    /// Together with TweenMoveX under a different ease, this bends the path into a curve, which a
    /// single TweenMove cannot do.
    /// </summary>
    public static Tweener<float> TweenMoveY(this Transform t, float to, float seconds) =>
        Tween.Make(t, () => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>
    /// AddFloat serves SetRelative: starting at 3 with a target of 2, a relative tween ends at 5.
    /// </summary>
    public static Tweener<float> TweenMoveZ(this Transform t, float to, float seconds) =>
        Tween.Make(t, () => t.position.Z, v => { var p = t.position; p.Z = v; t.position = p; }, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>
    /// Start and end are both localPosition values here, while TweenMove reads and writes position,
    /// so a target meant for one does not fit the other.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float seconds) =>
        Tween.Make(t, () => t.localPosition, v => t.localPosition = v, to, seconds, Tween.LerpV3, Tween.AddV3);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float seconds) =>
        Tween.Make(t, () => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float seconds) =>
        Tween.Make(t, () => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float to, float seconds) =>
        Tween.Make(t, () => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>
    /// LerpV3 does not clamp, so an overshooting ease passes the target for a while: OutBack from 1
    /// to 2 peaks at about 2.1 before it settles.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float seconds) =>
        Tween.Make(t, () => t.localScale, v => t.localScale = v, to, seconds, Tween.LerpV3, Tween.AddV3);

    public static Tweener<Vector3> TweenScale(this Transform t, float to, float seconds) => t.TweenScale(new Vector3(to, to, to), seconds);

    public static Tweener<float> TweenScaleX(this Transform t, float to, float seconds) =>
        Tween.Make(t, () => t.localScale.X, v => { var s = t.localScale; s.X = v; t.localScale = s; }, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    public static Tweener<float> TweenScaleY(this Transform t, float to, float seconds) =>
        Tween.Make(t, () => t.localScale.Y, v => { var s = t.localScale; s.Y = v; t.localScale = s; }, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>Rotates to Euler angles (degrees); by the shortest way unless <paramref name="shortest"/> is off (then 360 means a full turn).</summary>
    public static Tweener<Vector3> TweenRotate(this Transform t, Vector3 euler, float seconds, bool shortest = true) =>
        RotateTween(t, () => t.eulerAngles, v => t.eulerAngles = v, euler, seconds, shortest);

    /// <summary>
    /// With shortest on, going from 0 to 360 shows no turn, since both are the same angle; with it
    /// off, the plain lerp runs through all 360 degrees.
    /// </summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 euler, float seconds, bool shortest = true) =>
        RotateTween(t, () => t.localEulerAngles, v => t.localEulerAngles = v, euler, seconds, shortest);

    /// <summary>
    /// Without shortest, the tweener's own lerp path does the work. With it, the replacement must
    /// apply the ease itself; it asks the tween on every call, so a SetEase chained afterwards
    /// still counts.
    /// </summary>
    private static Tweener<Vector3> RotateTween(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 to, float seconds, bool shortest)
    {
        var tw = Tween.Make(t, get, set, to, seconds, Tween.LerpV3, Tween.AddV3);
        if (shortest)
        {
            tw.evaluate = (from, end, p) =>
            {
                // Each axis gets its own nearest equivalent of the end angle, which may lie
                // outside 0 to 360.
                var target = new Vector3(Near(from.X, end.X), Near(from.Y, end.Y), Near(from.Z, end.Z));
                float e = tw.EaseValue(p);
                // Finishing writes the angles the caller asked for, 10 rather than an equivalent
                // 370.
                return e >= 1f ? end : from + (target - from) * e;
            };
        }
        return tw;
    }

    private static float Near(float from, float to)
    {
        // Wraps the difference into -180 up to but not including 180; adding 540 first keeps the
        // remainder from going negative. From 350 to 10: -340 + 540 = 200, minus 180 is 20, so the
        // result is 370. Angles exactly 180 apart turn in the negative direction.
        float d = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + d;
    }

    /// <summary>Shakes out from the position by <paramref name="punch"/> and back, ending where it started.</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform t, Vector3 punch, float seconds, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.localPosition, v => t.localPosition = v, punch, seconds, vibrato, elasticity);

    /// <summary>
    /// The punch is added to the scale, not multiplied: 0.2 on a scale of 1 swings around 1.
    /// Killing it midway leaves the scale where it is; killing with complete puts the start value
    /// back.
    /// </summary>
    public static Tweener<Vector3> TweenPunchScale(this Transform t, Vector3 punch, float seconds, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.localScale, v => t.localScale = v, punch, seconds, vibrato, elasticity);

    /// <summary>
    /// The punch is in degrees added to the Euler angles, without any search for the shortest way.
    /// </summary>
    public static Tweener<Vector3> TweenPunchRotation(this Transform t, Vector3 punch, float seconds, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.localEulerAngles, v => t.localEulerAngles = v, punch, seconds, vibrato, elasticity);

    /// <summary>
    /// Shakes X and Y only; use the vector overload to move Z or to give each axis its own
    /// strength.
    /// </summary>
    public static Tweener<Vector3> TweenShakePosition(this Transform t, float seconds, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, () => t.localPosition, v => t.localPosition = v, new Vector3(strength, strength, 0f), seconds, vibrato, fadeOut);

    public static Tweener<Vector3> TweenShakePosition(this Transform t, float seconds, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, () => t.localPosition, v => t.localPosition = v, strength, seconds, vibrato, fadeOut);

    /// <summary>
    /// Each axis draws its own random offsets, so the proportions change during the shake.
    /// </summary>
    public static Tweener<Vector3> TweenShakeScale(this Transform t, float seconds, float strength = 0.2f, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, () => t.localScale, v => t.localScale = v, new Vector3(strength, strength, strength), seconds, vibrato, fadeOut);

    /// <summary>
    /// The punch travels in the tweener's end value slot, so it is an offset and not a place to
    /// arrive at. Because evaluate gets raw progress, a later SetEase does not change the motion.
    /// </summary>
    private static Tweener<Vector3> Punch(object target, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float seconds, int vibrato, float elasticity)
    {
        var tw = Tween.Make(target, get, set, punch, seconds, Tween.LerpV3, Tween.AddV3).SetEase(Ease.Linear);
        // Gives vibrato half swings over the whole duration, alternating sides. With vibrato 10
        // and elasticity 1, the first peak is near t = 0.05, at about 0.95 squared, or 90% of the
        // punch.
        float osc = MathF.Max(1, vibrato) * MathF.PI;
        // Higher elasticity raises the exponent, so the swing dies down sooner.
        float decay = 1f + MathF.Max(0f, elasticity);
        tw.evaluate = (start, p, t) => t >= 1f ? start : start + p * (MathF.Sin(t * osc) * MathF.Pow(1f - t, decay));
        return tw;
    }

    /// <summary>
    /// Moves in straight lines between random offsets drawn once, when the tween is created, so
    /// every loop repeats the same pattern.
    /// </summary>
    private static Tweener<Vector3> Shake(object target, Func<Vector3> get, Action<Vector3> set, Vector3 strength, float seconds, int vibrato, bool fadeOut)
    {
        var tw = Tween.Make(target, get, set, Vector3.Zero, seconds, Tween.LerpV3, Tween.AddV3).SetEase(Ease.Linear);
        // Here vibrato counts segments per second, unlike in a punch: 10 over 0.5 seconds gives 5.
        // At least two are needed to have one random point between the resting ends.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Max(1, vibrato) * MathF.Max(0.05f, seconds)));
        var rng = new Random(target?.GetHashCode() ?? 0 ^ Environment.TickCount);
        // The first and last points stay zero, so the shake leaves from the start value and
        // returns to it without a jump.
        var points = new Vector3[steps + 1];
        for (int i = 1; i < steps; i++)
        {
            // With 5 steps the strength falls from 0.8 at the first random point to 0.2 at the
            // last.
            float fade = fadeOut ? 1f - i / (float)steps : 1f;
            points[i] = new Vector3(
                (float)(rng.NextDouble() * 2 - 1) * strength.X,
                (float)(rng.NextDouble() * 2 - 1) * strength.Y,
                (float)(rng.NextDouble() * 2 - 1) * strength.Z) * fade;
        }
        tw.evaluate = (start, _, t) =>
        {
            if (t >= 1f) return start;
            float f = t * steps;
            // Progress just under 1 can round up to steps when multiplied; the limit keeps i + 1
            // inside the array. With 5 steps, t = 0.5 gives 2.5, halfway between points 2 and 3.
            int i = Math.Min(steps - 1, (int)f);
            return start + Vector3.Lerp(points[i], points[i + 1], f - i);
        };
        return tw;
    }

    // --- rect transform -----------------------------------------------------------------------

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float seconds) =>
        Tween.Make(t, () => t.anchoredPosition, v => t.anchoredPosition = v, to, seconds, Tween.LerpV2, Tween.AddV2);

    /// <summary>
    /// Y is read again at each write, so a TweenAnchorPosY can run alongside.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform t, float to, float seconds) =>
        Tween.Make(t, () => t.anchoredPosition.X, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.Y), to, seconds, Tween.LerpFloat, Tween.AddFloat);

    public static Tweener<float> TweenAnchorPosY(this RectTransform t, float to, float seconds) =>
        Tween.Make(t, () => t.anchoredPosition.Y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.X, v), to, seconds, Tween.LerpFloat, Tween.AddFloat);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 to, float seconds) =>
        Tween.Make(t, () => t.sizeDelta, v => t.sizeDelta = v, to, seconds, Tween.LerpV2, Tween.AddV2);

    /// <summary>
    /// Z gets a punch of 0 and so keeps its start value, which lets the 2D case share the Vector3
    /// code.
    /// </summary>
    public static Tweener<Vector3> TweenPunchAnchorPos(this RectTransform t, Vector2 punch, float seconds, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, () => t.anchoredPosition3D, v => t.anchoredPosition3D = v, new Vector3(punch, 0f), seconds, vibrato, elasticity);

    // --- graphics and groups ------------------------------------------------------------------

    /// <summary>Fades an image, raw image or text to <paramref name="alpha"/>.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float alpha, float seconds) =>
        Tween.Make(g, () => g.color.a, v => g.alpha = v, alpha, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>
    /// Alpha is blended along with the other channels; give the target the current alpha to change
    /// only the hue.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float seconds) =>
        Tween.Make(g, () => g.color, v => g.color = v, to, seconds, Tween.LerpColor, Tween.AddColor);

    /// <summary>
    /// The target is the group itself, so kill it through the group and not through a graphic
    /// inside it.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup g, float alpha, float seconds) =>
        Tween.Make(g, () => g.alpha, v => g.alpha = v, alpha, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>
    /// The value is passed on unclamped, so an overshooting ease hands fillAmount numbers beyond
    /// the target.
    /// </summary>
    public static Tweener<float> TweenFillAmount(this Image img, float to, float seconds) =>
        Tween.Make(img, () => img.fillAmount, v => img.fillAmount = v, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>
    /// Assigns the slider's value on every render, so whatever reacts to that assignment runs
    /// throughout the tween, not just at its end.
    /// </summary>
    public static Tweener<float> TweenValue(this Slider s, float to, float seconds) =>
        Tween.Make(s, () => s.value, v => s.value = v, to, seconds, Tween.LerpFloat, Tween.AddFloat);

    /// <summary>
    /// Only the vertical position is driven; horizontal scrolling is left alone.
    /// </summary>
    public static Tweener<float> TweenNormalizedPosition(this ScrollRect s, float verticalTo, float seconds) =>
        Tween.Make(s, () => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, verticalTo, seconds, Tween.LerpFloat, Tween.AddFloat);

    // --- killing ------------------------------------------------------------------------------

    /// <summary>Kills the running tweens whose target is this component (a transform, graphic, group...).</summary>
    public static int TweenKill(this Component c, bool complete = false) => Tween.Kill(c, complete);
}
