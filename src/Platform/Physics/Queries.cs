using System.Numerics;
using System.Runtime.Intrinsics;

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

/// <summary>
/// Ray casts do not walk Jitter's broadphase tree: its thousands of single-triangle leaves overlap heavily along a
/// circuit. The static meshes' triangles answer through one triangle tree, rebuilt only when the set of static
/// meshes changes; boxes and spheres (bodies' shapes and static volumes, a few dozen) are tested one by one against
/// their bounds. No delegates, no allocation, one path for nearest and all hits.
/// </summary>
internal sealed partial class PhysicsWorld
{
    internal readonly List<RaycastHit> Hits = new(16);
    // Static mesh colliders in the world, their triangle tree, and every box and sphere shape in the world.
    private readonly List<MeshCollider> rayMeshes = new();
    private readonly List<TriangleBvh.Soup> soupScratch = new();
    private TriangleBvh? meshTree;
    private readonly List<PlacedShape> rayShapes = new();
    private int[] stack = new int[64];
    // Bounds are widened a little so a ray grazing a face is left to the exact shape test.
    private static readonly Vector3 ShapeMargin = new(1e-3f);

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

    private static bool Wanted(Collider col, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << col.gameObject.layer)) != 0 && (!col.isTrigger || hitTriggers);

    private bool Walk(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, bool nearestOnly, ref RaycastHit nearest)
    {
        if (disposed) return false;
        Sync();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        var inv = TriangleBvh.InverseDirection(dir);
        float limit = maxDistance;
        bool found = WalkMeshes(origin, dir, inv, layerMask, hitTriggers, nearestOnly, ref nearest, ref limit);

        if (rayShapes.Count == 0) return found;
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        for (int i = 0; i < rayShapes.Count; i++)
        {
            var shape = rayShapes[i];
            var col = shape.Owner;
            if (!Wanted(col, layerMask, hitTriggers)) continue;
            var box = shape.WorldBoundingBox;
            if (!TriangleBvh.RayBox(origin, inv, box.Min.ToN() - ShapeMargin, box.Max.ToN() + ShapeMargin, limit, out _)) continue;
            if (!shape.RayCast(jo, jd, out var jn, out float lambda)) continue;
            // Origin inside the shape (lambda 0): not a hit, so a ray cast from within a body sees past it.
            if (!(lambda > 0f) || lambda > limit) continue;
            found = true;
            Report(col, origin, dir, lambda, jn.ToN(), nearestOnly, ref nearest, ref limit);
        }
        return found;
    }

    /// <summary>The static meshes' part of a ray cast: nearest first, so the hit so far cuts off farther subtrees.</summary>
    private bool WalkMeshes(Vector3 origin, Vector3 dir, Vector3 inv, int layerMask, bool hitTriggers, bool nearestOnly, ref RaycastHit nearest, ref float limit)
    {
        var tree = meshTree ??= BuildMeshTree();
        if (tree.TriangleCount == 0) return false;
        var nodes = tree.Nodes;
        var o4 = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        var inv4 = Vector128.Create(inv.X, inv.Y, inv.Z, 1f);
        if (!TriangleBvh.RayBox(o4, inv4, nodes[0], limit, out _)) return false;
        var (tris, owners) = (tree.Triangles, tree.Owners);
        bool found = false;
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var nd = ref nodes[stack[--sp]];
            if (nd.Count > 0)
            {
                for (int i = nd.Start, end = nd.Start + nd.Count; i < end; i++)
                {
                    ref readonly var tri = ref tris[i];
                    if (!TriangleBvh.RayHitsTriangle(origin, dir, tri.A, tri.B, tri.C, tri.N, limit, out float t)) continue;
                    if (!Wanted(owners[i], layerMask, hitTriggers)) continue;
                    found = true;
                    Report(owners[i], origin, dir, t, tri.N, nearestOnly, ref nearest, ref limit);
                }
                continue;
            }
            int l = nd.Start, r = l + 1;
            bool hl = TriangleBvh.RayBox(o4, inv4, nodes[l], limit, out float tl);
            bool hr = TriangleBvh.RayBox(o4, inv4, nodes[r], limit, out float tr);
            if (sp + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            // The nearer child goes on top, so it is searched first and shortens the limit for the other.
            if (hl && hr)
            {
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
        }
        return found;
    }

    private TriangleBvh BuildMeshTree()
    {
        soupScratch.Clear();
        foreach (var m in rayMeshes) soupScratch.Add(m.RaySoup!.Value);
        var tree = new TriangleBvh(soupScratch);
        soupScratch.Clear();
        return tree;
    }

    private void Report(Collider col, Vector3 origin, Vector3 dir, float lambda, Vector3 normal, bool nearestOnly, ref RaycastHit nearest, ref float limit)
    {
        var hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = SafeNormalize(normal),
            distance = lambda,
            collider = col,
        };
        if (nearestOnly) { nearest = hit; limit = lambda; }
        else AddHit(hit);
    }

    /// <summary>Registers a freshly attached collider's shapes with the ray queries.</summary>
    private void AddRayShapes(Collider c)
    {
        if (c is MeshCollider mesh)
        {
            if (c.Shapes.Count == 0) return;
            // The corners Jitter itself uses for the triangles, so queries and contacts agree to the last bit.
            int n = c.Shapes.Count;
            var (a, b, cc) = (new Vector3[n], new Vector3[n], new Vector3[n]);
            for (int i = 0; i < n; i++)
            {
                ((MeshTriangle)c.Shapes[i]).GetWorldVertices(out var ja, out var jb, out var jc);
                a[i] = ja.ToN(); b[i] = jb.ToN(); cc[i] = jc.ToN();
            }
            mesh.RaySoup = new TriangleBvh.Soup(mesh, a, b, cc);
            rayMeshes.Add(mesh);
            meshTree = null;
            return;
        }
        foreach (var s in c.Shapes)
            if (s is PlacedShape p) rayShapes.Add(p);
    }

    private void RemoveRayShapes(Collider c)
    {
        if (c is MeshCollider mesh)
        {
            if (mesh.RaySoup != null) { rayMeshes.Remove(mesh); meshTree = null; }
            mesh.RaySoup = null;
            return;
        }
        foreach (var s in c.Shapes)
            if (s is PlacedShape p) rayShapes.Remove(p);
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
}
