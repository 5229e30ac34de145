using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// A bounding-volume hierarchy over one static mesh's world-space triangles, built once when the mesh joins the
/// world and used only by ray queries. The broadphase tree holds one leaf per triangle, inserted one by one, so
/// its boxes overlap heavily along a circuit; this tree is built top-down over the whole mesh at once, with a few
/// triangles per leaf, and a ray visits the nearer child first so that far subtrees are cut off by the hit so far.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        /// <summary>Leaf: first triangle; inner node: index of the left child (the right one follows it).</summary>
        public int Start;
        public Vector3 Max;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    // Triangle corners in leaf order.
    private readonly Vector3[] a, b, c;
    private readonly Node[] nodes;
    private int nodeCount;
    private int[] stack = new int[64];

    public int TriangleCount => a.Length;

    /// <summary>Builds the tree over triangles given by their world-space corners.</summary>
    public TriangleBvh(Vector3[] cornersA, Vector3[] cornersB, Vector3[] cornersC)
    {
        int n = cornersA.Length;
        a = new Vector3[n]; b = new Vector3[n]; c = new Vector3[n];
        nodes = new Node[Math.Max(1, 2 * n)];
        if (n == 0) return;
        var order = new int[n];
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            centres[i] = (cornersA[i] + cornersB[i] + cornersC[i]) / 3f;
        }
        nodeCount = 1;
        Build(0, order, 0, n, centres, cornersA, cornersB, cornersC);
        for (int i = 0; i < n; i++) { a[i] = cornersA[order[i]]; b[i] = cornersB[order[i]]; c[i] = cornersC[order[i]]; }
    }

    private void Build(int node, int[] order, int start, int count, Vector3[] centres, Vector3[] ca, Vector3[] cb, Vector3[] cc)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, Vector3.Min(ca[t], Vector3.Min(cb[t], cc[t])));
            max = Vector3.Max(max, Vector3.Max(ca[t], Vector3.Max(cb[t], cc[t])));
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        ref var nd = ref nodes[node];
        // A hair wider than the triangles: the triangle test lets edges count with a small tolerance, and a flat
        // mesh must not give boxes of zero thickness.
        var margin = new Vector3(1e-4f) + (max - min) * 1e-5f;
        nd.Min = min - margin;
        nd.Max = max + margin;
        var extent = cmax - cmin;
        if (count <= LeafSize || extent == Vector3.Zero)
        {
            nd.Start = start;
            nd.Count = count;
            return;
        }
        // Median split along the widest spread of centres: balanced, and cheap enough to build at load.
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var keys = new float[count];
        for (int i = 0; i < count; i++) keys[i] = Axis(centres[order[start + i]], axis);
        keys.AsSpan().Sort(order.AsSpan(start, count));
        int half = count / 2;
        int left = nodeCount;
        nodeCount += 2;
        nd.Start = left;
        nd.Count = 0;
        Build(left, order, start, half, centres, ca, cb, cc);
        Build(left + 1, order, start + half, count - half, centres, ca, cb, cc);
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Nearest front-face hit with 0 &lt; t ≤ <paramref name="limit"/> along a unit direction <paramref name="dir"/>
    /// (<paramref name="inv"/> its component-wise inverse). Among equal distances the last one found wins.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, Vector3 inv, float limit, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (a.Length == 0) return false;
        bool found = false;
        int sp = 0;
        if (!RayBox(origin, inv, nodes[0].Min, nodes[0].Max, limit, out _)) return false;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var nd = ref nodes[stack[--sp]];
            if (nd.Count > 0)
            {
                for (int i = nd.Start, end = nd.Start + nd.Count; i < end; i++)
                {
                    if (!PhysicsWorld.RayHitsTriangle(origin, dir, a[i], b[i], c[i], out float t, out var n)) continue;
                    if (!(t > 0f) || t > limit) continue;
                    distance = t;
                    normal = n;
                    limit = t;
                    found = true;
                }
                continue;
            }
            int l = nd.Start, r = l + 1;
            bool hl = RayBox(origin, inv, nodes[l].Min, nodes[l].Max, limit, out float tl);
            bool hr = RayBox(origin, inv, nodes[r].Min, nodes[r].Max, limit, out float tr);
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

    /// <summary>Slab test. A ray parallel to a slab (infinite inverse) is inside it or misses, never NaN.</summary>
    internal static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit, out float enter)
    {
        float tmin = 0f, tmax = limit;
        Slab(o.X, inv.X, min.X, max.X, ref tmin, ref tmax);
        Slab(o.Y, inv.Y, min.Y, max.Y, ref tmin, ref tmax);
        Slab(o.Z, inv.Z, min.Z, max.Z, ref tmin, ref tmax);
        enter = tmin;
        return tmin <= tmax;
    }

    private static void Slab(float o, float inv, float min, float max, ref float tmin, ref float tmax)
    {
        if (float.IsInfinity(inv))
        {
            if (o < min || o > max) tmax = float.NegativeInfinity;
            return;
        }
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
    }
}
