using System.Numerics;

namespace Gambitor.Engine;

/// <summary>
/// A box in the object's local space that ray casts can hit. By default it takes the bounds of the
/// object's mesh (a flat mesh gives a flat box, which rays still hit); set <see cref="Size"/> and
/// <see cref="Center"/> to override. Objects without a collider are transparent to rays.
/// </summary>
public sealed class Collider : Component
{
    private Vector3? size, center;

    public Vector3 Size
    {
        get => size ?? MeshBounds().Max - MeshBounds().Min;
        set => size = value;
    }

    public Vector3 Center
    {
        get => center ?? (MeshBounds().Max + MeshBounds().Min) * 0.5f;
        set => center = value;
    }

    private (Vector3 Min, Vector3 Max) MeshBounds()
    {
        var mesh = GameObject.GetComponent<MeshRenderer>()?.Mesh;
        return mesh == null ? (new Vector3(-0.5f), new Vector3(0.5f)) : mesh.Bounds;
    }

    /// <summary>Distance along the (unit) ray to the box, or null when missed.</summary>
    internal float? Intersect(Vector3 origin, Vector3 dir, float maxDistance)
    {
        var world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return null;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        var c = Center; var h = Size * 0.5f;
        Vector3 mn = c - h, mx = c + h;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? mn.X : axis == 1 ? mn.Y : mn.Z;
            float hi = axis == 0 ? mx.X : axis == 1 ? mx.Y : mx.Z;
            const float eps = 1e-6f;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo - eps || oa > hi + eps) return null;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax + eps) return null;
        }
        if (tmax < 0) return null;
        float tLocal = Math.Max(tmin, 0f);
        // Distances are measured in world units along the world ray.
        var hitWorld = Vector3.Transform(o + d * tLocal, world);
        float dist = Vector3.Distance(origin, hitWorld);
        return dist <= maxDistance ? dist : null;
    }
}

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    public Collider Collider { get; init; }
    public Vector3 Point { get; init; }
    public float Distance { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.GameObject.Tag;
}

public static class Physics
{
    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> and reports the
    /// nearest active collider hit within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="layerMask"/> (ties: the collider created first).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (direction == Vector3.Zero) return false;
        var dir = Vector3.Normalize(direction);
        float best = float.PositiveInfinity;
        Collider? bestCol = null;
        foreach (var c in Engine.Current.Objects.colliders)
        {
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var d = c.Intersect(origin, dir, maxDistance);
            if (d is float dist && dist < best) { best = dist; bestCol = c; }
        }
        if (bestCol == null) return false;
        hit = new RaycastHit { Collider = bestCol, Distance = best, Point = origin + dir * best };
        return true;
    }
}
