using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;

namespace Cadence.Game.Browser;

/// <summary>
/// The staggered entry pulse of the browser's tiles and rows: after a delay the object grows
/// along the shared animation curve and shrinks back along it read backwards, ending at its
/// normal size whatever the frame times were.
/// </summary>
public static class EntryPulse
{
    public const float Time = 0.3f;

    public static IEnumerator Run(Transform target, float delay, float growth)
    {
        yield return new WaitForSeconds(delay);
        var curve = Configuration.instance.IsAlive() ? Configuration.instance.defaultCurve : AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        for (float t = 0f; t < Time; t += Cadence.Engine.Time.deltaTime)
        {
            SetScale(target, 1f + growth * curve.Evaluate(t / Time));
            yield return null;
        }
        for (float t = Time; t > 0f; t -= Cadence.Engine.Time.deltaTime)
        {
            SetScale(target, 1f + growth * curve.Evaluate(t / Time));
            yield return null;
        }
        SetScale(target, 1f);
    }

    private static void SetScale(Transform t, float s)
    {
        if (t.IsAlive()) t.localScale = new Vector3(s, s, 1f);
    }
}
