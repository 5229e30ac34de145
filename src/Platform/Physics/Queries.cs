using System.Numerics;
using System.Runtime.Intrinsics;

namespace VexGT.Platform;

/// <summary>
/// Scene queries against the active scene's physics world. Directions need not be normalised; distances are world
/// metres. A ray that starts inside a convex collider does not report that collider; meshes are hit on front faces only.
/// </summary>
public static class Physics
{
    public static Vector3 Gravity => new(0, -9.81f, 0);

    /// <summary>Whether ray casts report trigger colliders (default true). Per engine, so parallel tests do not interfere.</summary>
    public static bool QueriesHitTriggers { get => Engine.Current.QueriesHitTriggers; set => Engine.Current.QueriesHitTriggers = value; }

    /// <summary>Most rays in one <see cref="RaycastGroup"/>.</summary>
    public const int MaxGroupRays = PhysicsWorld.MaxGroupRays;

    private static PhysicsWorld World => Engine.Current.ActiveScene.PhysicsWorld;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastNearest(origin, direction, maxDistance, layerMask, QueriesHitTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastNearest(origin, direction, maxDistance, layerMask, QueriesHitTriggers, out _);

    /// <summary>
    /// Nearest hits of a few rays that lie close together (a car's obstacle sensors), one layer mask for all: hit
    /// <c>i</c> is what <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/> returns for ray <c>i</c>
    /// (among hits at exactly the same distance either may be reported). Returns a bit mask of the rays that hit.
    /// The static meshes are searched once for the box round all the rays rather than once per ray.
    /// </summary>
    public static int RaycastGroup(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances, Span<RaycastHit> hits, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastGroup(origins, directions, maxDistances, hits, layerMask, QueriesHitTriggers);

    /// <summary>
    /// Nearest hits of a few short rays close together (a car's wheels), one layer mask for all: hit <c>i</c> is
    /// exactly what <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/> returns for ray <c>i</c>, ties
    /// included. The static meshes' tree is entered once, at the smallest subtree holding every leaf the rays can
    /// reach, and each ray walks it in the order a single ray would. Returns a bit mask of the rays that hit.
    /// </summary>
    public static int RaycastCluster(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances, Span<RaycastHit> hits, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastCluster(origins, directions, maxDistances, hits, layerMask, QueriesHitTriggers);

    /// <summary>All hits along the ray, nearest first, written into <paramref name="results"/>; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var w = World;
        int n = Math.Min(w.RaycastAll(origin, direction, maxDistance, layerMask, QueriesHitTriggers), results.Length);
        for (int i = 0; i < n; i++) results[i] = w.Hits[i];
        return n;
    }

    /// <summary>All hits, nearest first (allocates; use RaycastNonAlloc in per-step code).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var w = World;
        int n = w.RaycastAll(origin, direction, maxDistance, layerMask, QueriesHitTriggers);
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
    // Static mesh colliders in the world, their triangle tree, and every box and sphere shape in the world.
    private readonly List<MeshCollider> rayMeshes = new();
    private readonly List<TriangleBvh.Soup> soupScratch = new();
    private TriangleBvh? meshTree;
    private readonly List<PlacedShape> rayShapes = new();
    // The queries' scratch, one set per thread: the cars' ground rays are cast from the step's worker threads at once.
    private sealed class QueryScratch
    {
        public readonly List<RaycastHit> Hits = new(16);
        public int[] Stack = new int[64];
        // Leaves of the triangle tree near a group of rays, gathered once for the group.
        public int[] GroupLeaves = new int[256];
        public PlacedShape[] GroupShapes = new PlacedShape[16];
        public int GroupShapeCount;
    }
    [ThreadStatic] private static QueryScratch? threadScratch;
    private static QueryScratch Scratch => threadScratch ??= new QueryScratch();

    /// <summary>The last <see cref="RaycastAll"/> hits of this thread.</summary>
    internal List<RaycastHit> Hits => Scratch.Hits;
    /// <summary>Most rays in one <see cref="RaycastGroup"/> (its result is a bit mask).</summary>
    internal const int MaxGroupRays = 32;
    // Widening of a group's box: a ray's slab test may pass a leaf its end points' box only touches.
    private static readonly Vector3 groupMargin = new(1e-2f);
    private const float GroupReach = 1e4f;
    // Bounds are widened a little so a ray grazing a face is left to the exact shape test.
    private static readonly Vector3 shapeMargin = new(1e-3f);
    // How far inside a box or sphere a ray's origin must be for its cast to be skipped: far beyond the rounding of
    // a point some kilometres out, which is what could tell the exact test apart.
    private const float InsideDepth = 1e-2f;

    /// <summary>Brings the world and the triangle tree up to date, so queries from several threads only read them.</summary>
    internal void PrepareForWorkers()
    {
        Sync();
        meshTree ??= BuildMeshTree();
    }

    internal bool RaycastNearest(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        return Walk(origin, direction, maxDistance, layerMask, hitTriggers, nearestOnly: true, ref hit);
    }

    /// <summary>Fills <see cref="Hits"/> with one hit per collider, nearest first; returns the count.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        var hits = Scratch.Hits;
        hits.Clear();
        RaycastHit unused = default;
        Walk(origin, direction, maxDistance, layerMask, hitTriggers, nearestOnly: false, ref unused);
        // Insertion sort: few hits, and equal distances keep their order.
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
        return hits.Count;
    }

    private static bool Wanted(Collider col, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << col.GameObject.Layer)) != 0 && (!col.IsTrigger || hitTriggers);

    // What both ray groups share: their argument checks, the world brought up to date with its triangle tree, and
    // the box round every bounded ray's segment (a leaf a ray can reach within its distance overlaps it). False
    // when there is nothing to cast.
    private bool PrepareGroup(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances,
                              Span<RaycastHit> hits, out Vector3 lo, out Vector3 hi)
    {
        int n = origins.Length;
        if (directions.Length != n || maxDistances.Length != n || hits.Length < n || n > MaxGroupRays)
            throw new ArgumentException($"A ray group needs as many directions, distances and hit slots as origins, and at most {MaxGroupRays} rays.");
        lo = new(float.PositiveInfinity);
        hi = new(float.NegativeInfinity);
        if (disposed || n == 0) return false;
        Sync();
        meshTree ??= BuildMeshTree();
        for (int k = 0; k < n; k++)
        {
            float len = directions[k].Length();
            if (!(len > 1e-12f) || !(maxDistances[k] >= 0f) || !(maxDistances[k] <= GroupReach)) continue;
            var end = origins[k] + directions[k] / len * maxDistances[k];
            lo = Vector3.Min(lo, Vector3.Min(origins[k], end));
            hi = Vector3.Max(hi, Vector3.Max(origins[k], end));
        }
        return true;
    }

    internal int RaycastGroup(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances, Span<RaycastHit> hits, int layerMask, bool hitTriggers)
    {
        var sc = Scratch;
        int n = origins.Length;
        if (!PrepareGroup(origins, directions, maxDistances, hits, out var lo, out var hi)) return 0;
        var tree = meshTree!;
        int leaves = 0;
        sc.GroupShapeCount = 0;
        if (lo.X <= hi.X)
        {
            (lo, hi) = (lo - groupMargin, hi + groupMargin);
            leaves = GatherLeaves(tree, lo, hi);
            GatherShapes(lo, hi, layerMask, hitTriggers);
        }
        int mask = 0;
        for (int k = 0; k < n; k++)
        {
            hits[k] = default;
            // A ray without a bound (or a very long one) is cast on its own: the group's box is for rays close together.
            var only = maxDistances[k] <= GroupReach ? tree : null;
            if (WalkOne(origins[k], directions[k], maxDistances[k], layerMask, hitTriggers, nearestOnly: true, ref hits[k], only, leaves)) mask |= 1 << k;
        }
        Array.Clear(sc.GroupShapes, 0, sc.GroupShapeCount);
        return mask;
    }

    internal int RaycastCluster(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances, Span<RaycastHit> hits, int layerMask, bool hitTriggers)
    {
        var sc = Scratch;
        int n = origins.Length;
        if (!PrepareGroup(origins, directions, maxDistances, hits, out var lo, out var hi)) return 0;
        var tree = meshTree!;
        int start = -1;
        sc.GroupShapeCount = 0;
        if (lo.X <= hi.X)
        {
            (lo, hi) = (lo - groupMargin, hi + groupMargin);
            start = CommonNode(tree, lo, hi);
            GatherShapes(lo, hi, layerMask, hitTriggers);
        }
        int mask = 0;
        for (int k = 0; k < n; k++)
        {
            hits[k] = default;
            bool found = maxDistances[k] <= GroupReach
                ? WalkOne(origins[k], directions[k], maxDistances[k], layerMask, hitTriggers, nearestOnly: true, ref hits[k], null, 0, start, groupShapesOnly: true)
                : WalkOne(origins[k], directions[k], maxDistances[k], layerMask, hitTriggers, nearestOnly: true, ref hits[k], null, 0);
            if (found) mask |= 1 << k;
        }
        Array.Clear(sc.GroupShapes, 0, sc.GroupShapeCount);
        return mask;
    }

    /// <summary>
    /// The deepest node of the triangle tree below which lie all leaves whose boxes overlap [lo, hi]; -1 when none
    /// does. A ray inside the box can hit nothing outside that subtree, and walking the subtree visits its leaves in
    /// the order a walk from the root would.
    /// </summary>
    private static int CommonNode(TriangleBvh tree, Vector3 lo, Vector3 hi)
    {
        if (tree.TriangleCount == 0) return -1;
        var nodes = tree.Nodes;
        var lo4 = Vector128.Create(lo.X, lo.Y, lo.Z, 0f);
        var hi4 = Vector128.Create(hi.X, hi.Y, hi.Z, 0f);
        int at = 0;
        if (!Overlaps(nodes[0], lo4, hi4)) return -1;
        while (nodes[at].Count == 0)
        {
            int l = nodes[at].Start, r = l + 1;
            bool ol = Overlaps(nodes[l], lo4, hi4), or = Overlaps(nodes[r], lo4, hi4);
            if (ol && or) return at;
            if (!ol && !or) return -1;
            at = ol ? l : r;
        }
        return at;
    }

    // The fourth lanes (∓1e30 against 0) always overlap.
    private static bool Overlaps(in TriangleBvh.Node nd, Vector128<float> lo4, Vector128<float> hi4) =>
        Vector128.LessThanOrEqualAll(nd.Min, hi4) && Vector128.GreaterThanOrEqualAll(nd.Max, lo4);

    /// <summary>
    /// Boxes and spheres whose bounds overlap [lo, hi], in their list order (so ties between them fall as for one
    /// ray), into <see cref="QueryScratch.GroupShapes"/>. The bounds are looked at first: most shapes are far away,
    /// and their layer and trigger flag are two objects further.
    /// </summary>
    private void GatherShapes(Vector3 lo, Vector3 hi, int layerMask, bool hitTriggers)
    {
        var sc = Scratch;
        for (int i = 0; i < rayShapes.Count; i++)
        {
            var shape = rayShapes[i];
            var box = shape.WorldBoundingBox;
            var (bmin, bmax) = (box.Min.ToN() - shapeMargin, box.Max.ToN() + shapeMargin);
            if (bmin.X > hi.X || bmin.Y > hi.Y || bmin.Z > hi.Z || bmax.X < lo.X || bmax.Y < lo.Y || bmax.Z < lo.Z) continue;
            if (!Wanted(shape.Owner, layerMask, hitTriggers)) continue;
            if (sc.GroupShapeCount == sc.GroupShapes.Length) Array.Resize(ref sc.GroupShapes, sc.GroupShapeCount * 2);
            sc.GroupShapes[sc.GroupShapeCount++] = shape;
        }
    }

    /// <summary>Leaves of the triangle tree whose boxes overlap [lo, hi], into <see cref="QueryScratch.GroupLeaves"/>; returns their count.</summary>
    private int GatherLeaves(TriangleBvh tree, Vector3 lo, Vector3 hi)
    {
        var sc = Scratch;
        if (tree.TriangleCount == 0) return 0;
        var nodes = tree.Nodes;
        var lo4 = Vector128.Create(lo.X, lo.Y, lo.Z, 0f);
        var hi4 = Vector128.Create(hi.X, hi.Y, hi.Z, 0f);
        int count = 0, sp = 0;
        sc.Stack[sp++] = 0;
        while (sp > 0)
        {
            int at = sc.Stack[--sp];
            ref readonly var nd = ref nodes[at];
            // The fourth lanes (∓1e30 against 0) always overlap.
            if (!(Vector128.LessThanOrEqualAll(nd.Min, hi4) && Vector128.GreaterThanOrEqualAll(nd.Max, lo4))) continue;
            if (nd.Count > 0)
            {
                if (count == sc.GroupLeaves.Length) Array.Resize(ref sc.GroupLeaves, count * 2);
                sc.GroupLeaves[count++] = at;
                continue;
            }
            if (sp + 2 > sc.Stack.Length) Array.Resize(ref sc.Stack, sc.Stack.Length * 2);
            sc.Stack[sp++] = nd.Start + 1;
            sc.Stack[sp++] = nd.Start;
        }
        return count;
    }

    private bool Walk(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, bool nearestOnly, ref RaycastHit nearest) =>
        WalkOne(origin, direction, maxDistance, layerMask, hitTriggers, nearestOnly, ref nearest, null, 0);

    /// <param name="group">When given, the static meshes are searched only in the first <paramref name="leaves"/> of
    /// <see cref="QueryScratch.GroupLeaves"/>, gathered from this tree for a box that holds the ray, and the boxes and spheres
    /// only among <see cref="QueryScratch.GroupShapes"/>.</param>
    /// <param name="meshStart">Without <paramref name="group"/>: the tree node the static meshes are walked from (0 the root, -1 none).</param>
    /// <param name="groupShapesOnly">Test only the boxes and spheres in <see cref="QueryScratch.GroupShapes"/>.</param>
    private bool WalkOne(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, bool nearestOnly, ref RaycastHit nearest, TriangleBvh? group, int leaves, int meshStart = 0, bool groupShapesOnly = false)
    {
        var sc = Scratch;
        if (disposed) return false;
        Sync();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        var inv = TriangleBvh.InverseDirection(dir);
        float limit = maxDistance;
        bool found = group == null
            ? meshStart >= 0 && WalkMeshes(origin, dir, inv, layerMask, hitTriggers, nearestOnly, ref nearest, ref limit, meshStart)
            : WalkLeaves(group, leaves, origin, dir, inv, layerMask, hitTriggers, nearestOnly, ref nearest, ref limit);

        bool fromGroup = group != null || groupShapesOnly;
        int shapes = fromGroup ? sc.GroupShapeCount : rayShapes.Count;
        if (shapes == 0) return found;
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        for (int i = 0; i < shapes; i++)
        {
            var shape = fromGroup ? sc.GroupShapes[i] : rayShapes[i];
            var col = shape.Owner;
            if (!Wanted(col, layerMask, hitTriggers)) continue;
            var box = shape.WorldBoundingBox;
            if (!TriangleBvh.RayBox(origin, inv, box.Min.ToN() - shapeMargin, box.Max.ToN() + shapeMargin, limit, out _)) continue;
            if (shape.HoldsDeep(origin, InsideDepth)) continue;
            if (!shape.RayCast(jo, jd, out var jn, out float lambda)) continue;
            // Origin inside the shape (lambda 0): not a hit, so a ray cast from within a body sees past it.
            if (!(lambda > 0f) || lambda > limit) continue;
            found = true;
            Report(col, origin, dir, lambda, jn.ToN(), nearestOnly, ref nearest, ref limit);
        }
        return found;
    }

    /// <summary>The static meshes' part of a ray cast: nearest first, so the hit so far cuts off farther subtrees.</summary>
    private bool WalkMeshes(Vector3 origin, Vector3 dir, Vector3 inv, int layerMask, bool hitTriggers, bool nearestOnly, ref RaycastHit nearest, ref float limit, int from = 0)
    {
        var sc = Scratch;
        var tree = meshTree ??= BuildMeshTree();
        if (tree.TriangleCount == 0) return false;
        var nodes = tree.Nodes;
        var o4 = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        var inv4 = Vector128.Create(inv.X, inv.Y, inv.Z, 1f);
        if (!TriangleBvh.RayBox(o4, inv4, nodes[from], limit, out _)) return false;
        var (tris, owners) = (tree.Triangles, tree.Owners);
        bool found = false;
        int sp = 0;
        sc.Stack[sp++] = from;
        while (sp > 0)
        {
            ref readonly var nd = ref nodes[sc.Stack[--sp]];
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
            if (sp + 2 > sc.Stack.Length) Array.Resize(ref sc.Stack, sc.Stack.Length * 2);
            // The nearer child goes on top, so it is searched first and shortens the limit for the other.
            if (hl && hr)
            {
                if (tl <= tr) { sc.Stack[sp++] = r; sc.Stack[sp++] = l; }
                else { sc.Stack[sp++] = l; sc.Stack[sp++] = r; }
            }
            else if (hl) sc.Stack[sp++] = l;
            else if (hr) sc.Stack[sp++] = r;
        }
        return found;
    }

    /// <summary>The static meshes' part of a ray cast over gathered leaves (the same leaf and triangle tests as the tree walk).</summary>
    private bool WalkLeaves(TriangleBvh tree, int leaves, Vector3 origin, Vector3 dir, Vector3 inv, int layerMask, bool hitTriggers, bool nearestOnly, ref RaycastHit nearest, ref float limit)
    {
        var sc = Scratch;
        var nodes = tree.Nodes;
        var o4 = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        var inv4 = Vector128.Create(inv.X, inv.Y, inv.Z, 1f);
        var (tris, owners) = (tree.Triangles, tree.Owners);
        bool found = false;
        for (int k = 0; k < leaves; k++)
        {
            ref readonly var nd = ref nodes[sc.GroupLeaves[k]];
            if (!TriangleBvh.RayBox(o4, inv4, nd, limit, out _)) continue;
            for (int i = nd.Start, end = nd.Start + nd.Count; i < end; i++)
            {
                ref readonly var tri = ref tris[i];
                if (!TriangleBvh.RayHitsTriangle(origin, dir, tri.A, tri.B, tri.C, tri.N, limit, out float t)) continue;
                if (!Wanted(owners[i], layerMask, hitTriggers)) continue;
                found = true;
                Report(owners[i], origin, dir, t, tri.N, nearestOnly, ref nearest, ref limit);
            }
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
            Point = origin + dir * lambda,
            Normal = SafeNormalize(normal),
            Distance = lambda,
            Collider = col,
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
        var hits = Scratch.Hits;
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].Collider != hit.Collider) continue;
            if (hit.Distance < hits[i].Distance) hits[i] = hit;
            return;
        }
        hits.Add(hit);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : v;
    }
}
