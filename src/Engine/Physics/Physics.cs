using System.Numerics;

namespace AcuAtlas.Engine;

/// <summary>Ray casts against the active, enabled colliders of the scene.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Whether ray casts report trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays meet mesh triangles from their inside.</summary>
    public static bool queriesHitBackfaces { get; set; }

    private static readonly List<RaycastHit> s_scratch = new();

    private static bool Accept(Collider c, int layerMask) =>
        ((1 << c.gameObject.layer) & layerMask) != 0 && (queriesHitTriggers || !c.isTrigger);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        float best = maxDistance;
        bool found = false;
        var inv = Geometry.SafeInverse(ray.direction);
        var (boxes, cols, n) = PhysicsWorld.Of(Scene.Active).Packed();
        for (int i = 0; i < n; i++)
        {
            if (!Bounds.SlabTest(boxes[i].min, boxes[i].max, ray.origin, inv, best, out _)) continue;
            var c = cols[i];
            if (!Accept(c, layerMask)) continue;
            if (c.RaycastShape(ray, best, queriesHitBackfaces, out var h) && (!found || h.distance < best))
            {
                best = h.distance;
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first. A mesh may be met more than once.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        Collect(ray, maxDistance, layerMask, list);
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>Hits into the caller's buffer, nearest first; gives how many were stored (at most its length).</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        s_scratch.Clear();
        Collect(ray, maxDistance, layerMask, s_scratch);
        int n = Math.Min(results.Length, s_scratch.Count);
        for (int i = 0; i < n; i++) results[i] = s_scratch[i];
        s_scratch.Clear();
        return n;
    }

    private static void Collect(Ray ray, float maxDistance, int layerMask, List<RaycastHit> list)
    {
        var inv = Geometry.SafeInverse(ray.direction);
        var (boxes, cols, n) = PhysicsWorld.Of(Scene.Active).Packed();
        for (int i = 0; i < n; i++)
        {
            if (!Bounds.SlabTest(boxes[i].min, boxes[i].max, ray.origin, inv, maxDistance, out _)) continue;
            var c = cols[i];
            if (!Accept(c, layerMask)) continue;
            c.RaycastAllShape(ray, maxDistance, queriesHitBackfaces, list);
        }
        list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }
}
