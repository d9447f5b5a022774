using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Marks the root of a UI canvas and names its reference resolution, so layout helpers can turn
/// pixels into UI units (d pixels = d × reference height / screen height).
/// </summary>
public class UIScaler : Behaviour
{
    public const float DefaultReferenceHeight = 1920f;

    public Vector2 referenceResolution = new(1080f, DefaultReferenceHeight);

    /// <summary>The reference height of the scaler in <paramref name="source"/>'s parents, or the default.</summary>
    public static float ReferenceHeightOf(Transform source)
    {
        var scaler = source?.gameObject.GetComponentInParent<UIScaler>();
        return scaler != null && scaler.referenceResolution.Y > 0f ? scaler.referenceResolution.Y : DefaultReferenceHeight;
    }
}
