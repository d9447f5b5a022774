/*
 * Keeps a tree of poses and converts between local and world space. Local position, rotation and
 * scale are what is stored; world getters walk up the parents, and world setters convert back
 * through the parent before storing. SetParent is the central edit: it refuses cycles, relinks
 * both sides, restores the world pose if asked and tells the World when the object's active state
 * changed. Sibling order is the order of the children list, while for roots it comes from the
 * World. Quat holds the Euler and look-rotation arithmetic that the pose properties rely on.
 */
using System.Numerics;

namespace Cadence.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent. World values are computed from the chain
/// of parents on demand, so re-parenting and moving a parent need no bookkeeping.
/// </summary>
public class Transform : Component
{
    internal Vector3 _localPosition;
    internal Quaternion _localRotation = Quaternion.Identity;
    internal Vector3 _localScale = Vector3.One;
    internal Transform _parent;
    /// <summary>
    /// Mirrors _parent: a transform listed here points back to this one, so both sides must change
    /// together.
    /// </summary>
    internal readonly List<Transform> children = new();

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>
    /// The matrix and the world position read this property, not the field, so an override takes
    /// effect in world space.
    /// </summary>
    public virtual Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 localEulerAngles
    {
        // Rebuilt from the quaternion, so the angles may differ from those set: a y of -90 reads
        // back as 270.
        get => Quat.ToEuler(_localRotation);
        set => _localRotation = Quat.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public int childCount => children.Count;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Local-to-world matrix (row-vector convention: world = local × this).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Scale comes first, then rotation, then translation: with scale 2, no rotation and
            // position (1,0,0), the local point (3,0,0) becomes (7,0,0) in the parent's space.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A zero scale on an axis leaves no inverse; identity is used then, so points pass through
    /// unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // Quaternion products apply the right-hand factor first, the reverse of the matrix order
        // above.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => _localRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// As the right-hand factor, the new turn is made about the transform's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => _localRotation = Quaternion.Normalize(_localRotation * Quat.Euler(eulerDegrees));

    public void LookAt(Vector3 target)
    {
        Vector3 dir = target - position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation stays as
        // it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at newParent itself, so parenting a transform to itself is refused too.
        // With a cycle, walks up the parents such as root and rotation would never end.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("Cannot parent a transform to its own child.");

        bool wasActive = gameObject != null && gameObject.ActiveInHierarchy;
        // Must be read before relinking, while the getters still go through the old parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays && this is not RectTransform)
        {
            position = wp; rotation = wr;
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 6 under a parent of world scale 3 becomes a local scale of 2. Where
            // the parent's scale is 0, Div keeps the world value instead of dividing.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        else if (worldPositionStays && this is RectTransform)
        {
            // A RectTransform keeps its world position only; its local rotation and scale are left
            // alone.
            position = wp;
        }
        OnParentChanged();
        if (gameObject != null)
        {
            bool nowActive = gameObject.ActiveInHierarchy;
            if (wasActive != nowActive) World.Current.OnHierarchyActiveChanged(gameObject, nowActive);
        }
    }

    protected virtual void OnParentChanged() { }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by name or by a path such as "Window/Details".</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform cur = this;
        // Walked a name at a time in place: an animation finds its tracks' objects by path when
        // a state is first entered, mid-run.
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform next = null;
            // Takes the first live child of that name and never backtracks: with two children
            // called Window, Details is looked for only in the first.
            foreach (var c in cur.children)
                if (!c.destroyed && c.gameObject.name is { } n && part.SequenceEqual(n)) { next = c; break; }
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform FindDeep(string childName)
    {
        // Each child's subtree is searched before the next child, so a deep match under an earlier
        // child wins over a direct child later in the list.
        foreach (var c in children)
        {
            if (c.destroyed) continue;
            if (c.gameObject.name == childName) return c;
            var f = c.FindDeep(childName);
            if (f != null) return f;
        }
        return null;
    }

    public int GetSiblingIndex() => _parent == null ? World.Current.RootIndex(this) : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        // The limit is taken after the removal: of 3 children 2 remain, so int.MaxValue becomes 2
        // and appends.
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        // The walk begins at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public IEnumerable<Transform> Children() => children.ToArray();

    public void DetachChildren()
    {
        // Copied because SetParent removes each child from the list being walked.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }
}

/// <summary>Euler-angle helpers: degrees, applied Z then X then Y, as the game's data assumes.</summary>
public static class Quat
{
    /// <summary>
    /// The library call takes yaw, pitch and roll, so Y is passed first, then X, then Z.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll; angles in 0..360 like the original engine reports them.
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can carry sinp past 1, where Asin gives NaN; such values are taken as 90 or -90
        // degrees.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Mathf.Rad2Deg), Wrap(yaw * Mathf.Rad2Deg), Wrap(roll * Mathf.Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // Folds rounding noise just below zero back to 0: -0.0001 becomes 359.9999 above, then 0
        // here.
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }

    /// <summary>Rotation that turns +Z toward <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, forward);
        // A forward parallel to up leaves no usable cross product, so X stands in: forward (0,1,0)
        // with the same up gives a newUp of (0,0,-1).
        if (right.LengthSquared() < 1e-10f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        // Crossed again so the three axes are perpendicular even when the given up leans toward
        // forward.
        Vector3 newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
