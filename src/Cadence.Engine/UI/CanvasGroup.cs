namespace Cadence.Engine.UI;

/// <summary>
/// Fades, disables or lets the pointer through a whole subtree at once: alpha multiplies every
/// graphic below, interactable switches off the controls, blocksRaycasts off lets taps through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one no longer apply to its subtree.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether the groups above <paramref name="go"/> (itself included) let its controls be used.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Product of the group alphas above <paramref name="go"/> (itself included).</summary>
    public static float AlphaOf(GameObject go)
    {
        float a = 1f;
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }
}

/// <summary>Clips the subtree to this object's rectangle; the object's own graphic is the mask's shape (drawn unless <see cref="showMaskGraphic"/> is off).</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic { get; set; } = true;
}

/// <summary>Clips the subtree to this object's rectangle without needing a graphic (scroll views).</summary>
public sealed class RectMask2D : Behaviour
{
}
