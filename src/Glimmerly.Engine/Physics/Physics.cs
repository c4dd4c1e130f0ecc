using System.Numerics;

namespace Glimmerly.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(BoxCollider Collider, float Distance, Vector3 Point)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>A box, in its object's local space, that ray casts can hit.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected internal override void Awake() => World.RegisterCollider(this);
    protected internal override void OnDestroy() => World.UnregisterCollider(this);

    /// <summary>Distance along the ray to the box, or null when the ray misses it.</summary>
    public float? Intersect(Ray ray)
    {
        var world = Transform.WorldMatrix;
        // A box scaled to nothing in some direction cannot be hit.
        if (MathF.Abs(world.GetDeterminant()) < 1e-12f) return null;
        var inverse = Transform.WorldToLocalMatrix;
        // In the box's local space the box is axis-aligned; distances are measured back in world space.
        var o = Vector3.Transform(ray.Origin, inverse);
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0) return null;
        var tLocal = MathF.Max(tmin, 0);
        var hitWorld = Vector3.Transform(o + d * tLocal, world);
        return Vector3.Distance(ray.Origin, hitWorld);
    }
}

/// <summary>Ray casts against the box colliders of the live, active objects.</summary>
public static class Physics
{
    /// <summary>The nearest collider the ray hits within the distance, on one of the layers of the mask.</summary>
    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var best = float.PositiveInfinity;
        foreach (var c in world.Colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var d = c.Intersect(ray);
            if (d is { } dist && dist <= maxDistance && dist < best)
            {
                best = dist;
                hit = new RaycastHit(c, dist, ray.GetPoint(dist));
            }
        }
        return best < float.PositiveInfinity;
    }
}
