/*
 * Reads and writes a Transform's position and lists its direct children, keeping no state of its
 * own.
 */
using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>Short forms for common positioning of scene objects.</summary>
public static class TransformExtensions
{
    /// <summary>
    /// Vector3 is a struct, so p is a copy and must be assigned back to move the transform.
    /// </summary>
    public static void SetLocalX(this Transform tf, float x) { var p = tf.localPosition; p.X = x; tf.localPosition = p; }
    public static void SetLocalY(this Transform tf, float y) { var p = tf.localPosition; p.Y = y; tf.localPosition = p; }

    /// <summary>
    /// The list is a new snapshot in index order, so callers can reparent children while looping
    /// over it.
    /// </summary>
    public static List<Transform> GetChilds(this Transform transform)
    {
        var list = new List<Transform>(transform.childCount);
        for (int i = 0; i < transform.childCount; i++) list.Add(transform.GetChild(i));
        return list;
    }

    public static float GetPosX(this Transform tf) => tf.position.X;

    public static void SetPosition(this Transform tf, Vector3 pos, Space space)
    {
        // Any value other than World sets the local position.
        if (space == Space.World) tf.position = pos;
        else tf.localPosition = pos;
    }
}
