using System.Numerics;

namespace Gambitor.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Geometry: x to the right, y up, z away from the viewer; Euler angles in degrees are applied
/// z first, then x, then y. The world matrix is cached and rebuilt only after a change.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool dirty = true;
    // Bumped on every change of this transform or an ancestor; lets caches (UI rects) notice moves.
    internal int version;

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) => GameObject = owner;

    // ---- Local values ----
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    // ---- World values ----
    public Matrix4x4 WorldMatrix { get { if (dirty) Rebuild(); return world; } }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : localRotation * parent.Rotation;
        set => LocalRotation = parent == null ? value : value * Quaternion.Inverse(parent.Rotation);
    }

    public Vector3 EulerAngles { get => ToEuler(Rotation); set => Rotation = FromEuler(value); }

    /// <summary>The object's +z axis in the world (for a camera: where it looks).</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, WorldMatrix));
    public Vector3 Up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, WorldMatrix));
    public Vector3 Right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, WorldMatrix));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    // ---- Hierarchy ----
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Makes this a child of <paramref name="newParent"/> (null: a root of its scene). By default the
    /// local values are kept, so the object moves with its new parent; with
    /// <paramref name="keepWorldPosition"/> its world position, rotation and scale are kept instead.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        Matrix4x4 oldWorld = WorldMatrix;
        bool wasActive = GameObject.ActiveInHierarchy;
        var oldRoot = Root.GameObject;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        GameObject.OnParentChanged(oldRoot, wasActive);
        if (keepWorldPosition)
        {
            Matrix4x4 local = oldWorld;
            if (parent != null) { Matrix4x4.Invert(parent.WorldMatrix, out var inv); local = oldWorld * inv; }
            if (Matrix4x4.Decompose(local, out var s, out var r, out var p))
            {
                localScale = s; localRotation = r; localPosition = p;
            }
        }
        MarkDirty();
    }

    internal void DetachFromParentSilently()
    {
        parent?.children.Remove(this);
        parent = null;
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform o)
    {
        localPosition = o.localPosition; localRotation = o.localRotation; localScale = o.localScale;
        MarkDirty();
    }

    internal void AddChildSilently(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    private void MarkDirty()
    {
        version++;
        if (dirty && children.Count == 0) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Rebuild()
    {
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        world = parent == null ? local : local * parent.WorldMatrix;
        dirty = false;
    }

    // ---- Euler conversion (order z, x, y; degrees) ----
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll: R = Rz * Rx * Ry in row-vector form.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: put all of the turn into y.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a > 359.9995f) a = 0;
        return MathF.Round(a, 4);
    }
}
