using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace VexGT.Platform;

/// <summary>
/// Scene queries against the active scene's physics world. Directions need not be normalised; distances are world
/// metres. A ray that starts inside a convex collider does not report that collider; meshes are hit on front faces only.
/// </summary>
public static class Physics
{
    public static Vector3 gravity => new(0, -9.81f, 0);

    /// <summary>Whether ray casts report trigger colliders (default true). Per engine, so parallel tests do not interfere.</summary>
    public static bool queriesHitTriggers { get => Engine.Current.QueriesHitTriggers; set => Engine.Current.QueriesHitTriggers = value; }

    private static PhysicsWorld World => Engine.Current.ActiveScene.PhysicsWorld;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastNearest(origin, direction, maxDistance, layerMask, queriesHitTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastNearest(origin, direction, maxDistance, layerMask, queriesHitTriggers, out _);

    /// <summary>All hits along the ray, nearest first, written into <paramref name="results"/>; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var w = World;
        int n = Math.Min(w.RaycastAll(origin, direction, maxDistance, layerMask, queriesHitTriggers), results.Length);
        for (int i = 0; i < n; i++) results[i] = w.Hits[i];
        return n;
    }

    /// <summary>All hits, nearest first (allocates; use RaycastNonAlloc in per-step code).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var w = World;
        int n = w.RaycastAll(origin, direction, maxDistance, layerMask, queriesHitTriggers);
        return w.Hits.GetRange(0, n).ToArray();
    }
}

/// <summary>Ray casts walk Jitter's bounding-volume tree directly: no delegates, no allocation, one path for nearest and all hits.</summary>
internal sealed partial class PhysicsWorld
{
    private int[] stack = new int[128];
    internal readonly List<RaycastHit> Hits = new(16);

    internal bool RaycastNearest(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        return Walk(origin, direction, maxDistance, layerMask, hitTriggers, nearestOnly: true, ref hit);
    }

    /// <summary>Fills <see cref="Hits"/> with one hit per collider, nearest first; returns the count.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        Hits.Clear();
        RaycastHit unused = default;
        Walk(origin, direction, maxDistance, layerMask, hitTriggers, nearestOnly: false, ref unused);
        // Insertion sort: few hits, and equal distances keep their order.
        for (int i = 1; i < Hits.Count; i++)
        {
            var h = Hits[i];
            int j = i - 1;
            while (j >= 0 && Hits[j].distance > h.distance) { Hits[j + 1] = Hits[j]; j--; }
            Hits[j + 1] = h;
        }
        return Hits.Count;
    }

    private bool Walk(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, bool nearestOnly, ref RaycastHit nearest)
    {
        if (disposed) return false;
        Sync();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var jo = origin.ToJ();
        var jd = dir.ToJ();

        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        float limit = maxDistance;
        bool found = false;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[stack[--sp]];
            if (!RayHitsBox(origin, inv, node.ExpandedBox.Min, node.ExpandedBox.Max, limit)) continue;
            if (!node.IsLeaf)
            {
                if (sp + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                stack[sp++] = node.Left;
                stack[sp++] = node.Right;
                continue;
            }
            if (node.Proxy is not IColliderShape cs) continue;
            var col = cs.Owner;
            if ((layerMask & (1 << col.gameObject.layer)) == 0 || (col.isTrigger && !hitTriggers)) continue;
            float lambda;
            Vector3 normal;
            if (node.Proxy is MeshTriangle tri)
            {
                tri.GetWorldVertices(out var ja, out var jb, out var jc);
                if (!RayHitsTriangle(origin, dir, ja.ToN(), jb.ToN(), jc.ToN(), out lambda, out normal)) continue;
            }
            else
            {
                if (!((Shape)node.Proxy).RayCast(jo, jd, out var jn, out lambda)) continue;
                normal = jn.ToN();
            }
            // Origin inside the shape (lambda 0): not a hit, so a ray cast from within a body sees past it.
            if (!(lambda > 0f) || lambda > limit) continue;
            var hit = new RaycastHit
            {
                point = origin + dir * lambda,
                normal = SafeNormalize(normal),
                distance = lambda,
                collider = col,
            };
            found = true;
            if (nearestOnly) { nearest = hit; limit = lambda; }
            else AddHit(hit);
        }
        return found;
    }

    /// <summary>One hit per collider (a mesh may be crossed at several triangles): keep the nearest.</summary>
    private void AddHit(in RaycastHit hit)
    {
        for (int i = 0; i < Hits.Count; i++)
        {
            if (Hits[i].collider != hit.collider) continue;
            if (hit.distance < Hits[i].distance) Hits[i] = hit;
            return;
        }
        Hits.Add(hit);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : v;
    }

    /// <summary>Slab test; NaN from a zero direction component on a slab boundary is ignored by the comparisons.</summary>
    /// <summary>
    /// One-sided ray–triangle test (front faces wind clockwise seen from the front: normal (b−a)×(c−a)).
    /// Edges count as inside, with a hair of tolerance, so a ray down a shared edge of two triangles hits them
    /// rather than slipping between.
    /// </summary>
    internal static bool RayHitsTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 n)
    {
        n = Vector3.Cross(b - a, c - a);
        t = 0f;
        float facing = Vector3.Dot(d, n);
        if (!(facing < 0f)) return false;
        t = Vector3.Dot(a - o, n) / facing;
        var p = o + d * t;
        float tolerance = -1e-5f * n.LengthSquared();
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= tolerance
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= tolerance
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= tolerance;
    }

    private static bool RayHitsBox(Vector3 o, Vector3 inv, in JVector min, in JVector max, float limit)
    {
        float tmin = 0f, tmax = limit;
        Slab(o.X, inv.X, min.X, max.X, ref tmin, ref tmax);
        Slab(o.Y, inv.Y, min.Y, max.Y, ref tmin, ref tmax);
        Slab(o.Z, inv.Z, min.Z, max.Z, ref tmin, ref tmax);
        return tmin <= tmax;
    }

    private static void Slab(float o, float inv, float min, float max, ref float tmin, ref float tmax)
    {
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
    }
}
