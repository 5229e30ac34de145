using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace VexGT.Platform;

/// <summary>
/// A bounding-volume hierarchy over the world-space triangles of a world's static meshes, built when the set of
/// static meshes changes (in practice once, at load) and used only by ray queries. The broadphase tree holds one
/// leaf per triangle, inserted one by one, so its boxes overlap heavily along a circuit; this tree is built
/// top-down over all triangles at once (binned surface-area splits), with a few triangles per leaf, and a ray visits the nearer child first so
/// that far subtrees are cut off by the hit so far.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    internal struct Node
    {
        /// <summary>Box corners as (x, y, z, w) with w = ∓1e30, so the fourth lane never limits a slab test.</summary>
        public Vector128<float> Min, Max;
        /// <summary>Leaf: first triangle; inner node: index of the left child (the right one follows it).</summary>
        public int Start;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    /// <summary>A mesh's triangles by their world-space corners.</summary>
    internal readonly record struct Soup(Collider Owner, Vector3[] A, Vector3[] B, Vector3[] C);

    /// <summary>A triangle's corners and its unnormalised face normal (b − a) × (c − a), together for the cache.</summary>
    internal struct Triangle
    {
        public Vector3 A, B, C, N;
    }

    // Triangles and their owners, in leaf order.
    internal readonly Triangle[] Triangles;
    internal readonly Collider[] Owners;
    internal readonly Node[] Nodes;
    private int nodeCount;

    public int TriangleCount => Triangles.Length;

    public TriangleBvh(IReadOnlyList<Soup> soups)
    {
        int n = 0;
        foreach (var s in soups) n += s.A.Length;
        Triangles = new Triangle[n];
        Owners = new Collider[n];
        Nodes = new Node[Math.Max(1, 2 * n)];
        if (n == 0) return;
        var (ca, cb, cc, co) = (new Vector3[n], new Vector3[n], new Vector3[n], new Collider[n]);
        int k = 0;
        foreach (var s in soups)
            for (int i = 0; i < s.A.Length; i++, k++) { ca[k] = s.A[i]; cb[k] = s.B[i]; cc[k] = s.C[i]; co[k] = s.Owner; }
        var order = new int[n];
        var centres = new Vector3[n];
        var (bmin, bmax) = (new Vector3[n], new Vector3[n]);
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            centres[i] = (ca[i] + cb[i] + cc[i]) / 3f;
            bmin[i] = Vector3.Min(ca[i], Vector3.Min(cb[i], cc[i]));
            bmax[i] = Vector3.Max(ca[i], Vector3.Max(cb[i], cc[i]));
        }
        nodeCount = 1;
        Build(0, order, 0, n, centres, bmin, bmax);
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            Triangles[i] = new Triangle { A = ca[t], B = cb[t], C = cc[t], N = Vector3.Cross(cb[t] - ca[t], cc[t] - ca[t]) };
            Owners[i] = co[t];
        }
    }

    // Built once per load, and the loops are long: compiled optimised at once rather than tiered.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build(int node, int[] order, int start, int count, Vector3[] centres, Vector3[] bmin, Vector3[] bmax)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, bmin[t]);
            max = Vector3.Max(max, bmax[t]);
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        ref var nd = ref Nodes[node];
        // A hair wider than the triangles: the triangle test lets edges count with a small tolerance, and a flat
        // mesh must not give boxes of zero thickness.
        var margin = new Vector3(1e-4f) + (max - min) * 1e-5f;
        var lo = min - margin;
        var hi = max + margin;
        nd.Min = Vector128.Create(lo.X, lo.Y, lo.Z, -1e30f);
        nd.Max = Vector128.Create(hi.X, hi.Y, hi.Z, 1e30f);
        var extent = cmax - cmin;
        if (count <= LeafSize || extent == Vector3.Zero)
        {
            nd.Start = start;
            nd.Count = count;
            return;
        }
        int mid = SplitBySurfaceArea(order, start, count, centres, bmin, bmax, cmin, extent);
        int left = nodeCount;
        nodeCount += 2;
        nd.Start = left;
        nd.Count = 0;
        Build(left, order, start, mid - start, centres, bmin, bmax);
        Build(left + 1, order, mid, start + count - mid, centres, bmin, bmax);
    }

    private const int Bins = 16;
    private readonly Vector3[] binLo = new Vector3[Bins], binHi = new Vector3[Bins];

    /// <summary>
    /// Partitions the range at the binned surface-area split that is cheapest to trace (a ray meets a box about in
    /// proportion to its surface), falling back to the median of the widest axis when no plane separates anything.
    /// Returns the first index of the right half.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int SplitBySurfaceArea(int[] order, int start, int count, Vector3[] centres, Vector3[] bmin, Vector3[] bmax, Vector3 cmin, Vector3 extent)
    {
        Span<int> counts = stackalloc int[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        var (lo, hi) = (binLo, binHi);
        float bestCost = float.MaxValue;
        int bestAxis = -1, bestPlane = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float width = Axis(extent, axis);
            if (!(width > 0f)) continue;
            float origin = Axis(cmin, axis), scale = Bins / width;
            counts.Clear();
            for (int k = 0; k < Bins; k++) { lo[k] = new Vector3(float.MaxValue); hi[k] = new Vector3(float.MinValue); }
            for (int i = start; i < start + count; i++)
            {
                int t = order[i];
                int bin = Math.Min(Bins - 1, (int)((Axis(centres[t], axis) - origin) * scale));
                counts[bin]++;
                lo[bin] = Vector3.Min(lo[bin], bmin[t]);
                hi[bin] = Vector3.Max(hi[bin], bmax[t]);
            }
            // Right-hand areas from the top down, then sweep the planes from the bottom up.
            Vector3 rlo = new(float.MaxValue), rhi = new(float.MinValue);
            for (int k = Bins - 1; k > 0; k--)
            {
                rlo = Vector3.Min(rlo, lo[k]); rhi = Vector3.Max(rhi, hi[k]);
                rightArea[k] = Area(rlo, rhi);
            }
            Vector3 llo = new(float.MaxValue), lhi = new(float.MinValue);
            int leftCount = 0;
            for (int k = 0; k < Bins - 1; k++)
            {
                llo = Vector3.Min(llo, lo[k]); lhi = Vector3.Max(lhi, hi[k]);
                leftCount += counts[k];
                int rightCount = count - leftCount;
                if (leftCount == 0 || rightCount == 0) continue;
                float cost = Area(llo, lhi) * leftCount + rightArea[k + 1] * rightCount;
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestPlane = k; }
            }
        }
        if (bestAxis < 0)
        {
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            var keys = new float[count];
            for (int i = 0; i < count; i++) keys[i] = Axis(centres[order[start + i]], axis);
            keys.AsSpan().Sort(order.AsSpan(start, count));
            return start + count / 2;
        }
        float o = Axis(cmin, bestAxis), sc = Bins / Axis(extent, bestAxis);
        int a = start, b = start + count - 1;
        while (a <= b)
        {
            int bin = Math.Min(Bins - 1, (int)((Axis(centres[order[a]], bestAxis) - o) * sc));
            if (bin <= bestPlane) a++;
            else { (order[a], order[b]) = (order[b], order[a]); b--; }
        }
        return a;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Component-wise inverse of a ray direction for <see cref="RayBox"/>: a zero component becomes a huge finite
    /// value, so a ray parallel to a slab is inside it or misses it, never NaN.
    /// </summary>
    public static Vector3 InverseDirection(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    private static float Inv(float d) => MathF.Abs(d) > 1e-20f ? 1f / d : MathF.CopySign(1e20f, d);

    /// <summary>
    /// Slab test of a node's box against [0, <paramref name="limit"/>], all three axes at once. <paramref name="o"/> is
    /// (origin, 0), <paramref name="inv"/> (inverse direction, 1). Native min and max suffice: nothing here is NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBox(Vector128<float> o, Vector128<float> inv, in Node n, float limit, out float enter)
    {
        var t1 = (n.Min - o) * inv;
        var t2 = (n.Max - o) * inv;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        float e = lo.ToScalar(), x = hi.ToScalar();
        if (e < 0f) e = 0f;
        if (x > limit) x = limit;
        enter = e;
        return e <= x;
    }

    /// <summary>Slab test against [0, <paramref name="limit"/>]; <paramref name="enter"/> is where the ray enters the box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit, out float enter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, limit));
        return enter <= exit;
    }

    /// <summary>
    /// The one-sided ray–triangle test of the queries, with the face normal <paramref name="n"/> given:
    /// a hit at 0 &lt; t ≤ <paramref name="limit"/> on a front face (front faces wind clockwise seen from the front); edges count as inside, with a hair of tolerance, so a ray
    /// down a shared edge of two triangles hits them rather than slipping between.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayHitsTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, Vector3 n, float limit, out float t)
    {
        t = 0f;
        float facing = Vector3.Dot(d, n);
        if (!(facing < 0f)) return false;
        t = Vector3.Dot(a - o, n) / facing;
        // Behind the origin or past the limit: no need for the edge tests.
        if (!(t > 0f) || t > limit) return false;
        var p = o + d * t;
        float tolerance = -1e-5f * n.LengthSquared();
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= tolerance
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= tolerance
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= tolerance;
    }
}
