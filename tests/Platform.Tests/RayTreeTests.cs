using System.Numerics;

namespace VexGT.Platform.Tests;

/// <summary>
/// Ray casts on static meshes answer through a triangle tree; on thousands of triangles in two overlapping meshes,
/// nearest hits and all-hits lists agree with a check of every triangle, for rays in every direction.
/// </summary>
public sealed class RayTreeTests
{
    // A bumpy n×n grid of quads, two triangles each, facing up; heights from a seeded source.
    private static (Vector3[] V, int[] T) Bumpy(int n, float cell, int seed)
    {
        var r = new Random(seed);
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                v[z * (n + 1) + x] = new Vector3((x - n / 2f) * cell, (float)r.NextDouble() * 3f, (z - n / 2f) * cell);
        var t = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + n + 1, c = a + 1, d = b + 1;
                t.AddRange([a, b, c, c, b, d]);
            }
        return (v, t.ToArray());
    }

    private static float? Nearest(Vector3[] v, int[] t, Matrix4x4 m, Vector3 o, Vector3 d, float max)
    {
        float? best = null;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], m);
            var e1 = Vector3.Transform(v[t[i + 1]], m) - a;
            var e2 = Vector3.Transform(v[t[i + 2]], m) - a;
            if (Vector3.Dot(d, Vector3.Cross(e1, e2)) >= 0f) continue; // back face
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            var tv = o - a;
            float u = Vector3.Dot(tv, p) / det;
            if (u < -1e-6f || u > 1 + 1e-6f) continue;
            var q = Vector3.Cross(tv, e1);
            float w = Vector3.Dot(d, q) / det;
            if (w < -1e-6f || u + w > 1 + 1e-6f) continue;
            float dist = Vector3.Dot(e2, q) / det;
            if (dist > 0f && dist <= max && (best == null || dist < best)) best = dist;
        }
        return best;
    }

    [Fact]
    public void Nearest_and_all_hits_on_two_overlapping_meshes_match_a_check_of_every_triangle()
    {
        using var host = new HeadlessHost();
        var (v1, t1) = Bumpy(40, 2f, 1);
        var (v2, t2) = Bumpy(30, 2.5f, 2);
        var g1 = new GameObject("low");
        var m1 = g1.AddComponent<MeshCollider>();
        m1.SetMesh(v1, t1);
        var g2 = new GameObject("high");
        g2.Transform.SetPositionAndRotation(new Vector3(7f, 1.5f, -4f), Quaternion.CreateFromYawPitchRoll(0.6f, 0.1f, -0.05f));
        var m2 = g2.AddComponent<MeshCollider>();
        m2.SetMesh(v2, t2);
        Assert.Equal(3200 + 1800, m1.TriangleCount + m2.TriangleCount);

        var random = new Random(5);
        var buffer = new RaycastHit[4];
        int compared = 0, hits = 0;
        for (int k = 0; k < 400; k++)
        {
            var o = new Vector3((float)random.NextDouble() * 90 - 45, (float)random.NextDouble() * 12 - 2, (float)random.NextDouble() * 90 - 45);
            var d = Vector3.Normalize(new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1.4f, (float)random.NextDouble() * 2 - 1));
            float max = 5f + (float)random.NextDouble() * 80f;
            var low = Nearest(v1, t1, g1.Transform.LocalToWorldMatrix, o, d, max);
            var high = Nearest(v2, t2, g2.Transform.LocalToWorldMatrix, o, d, max);
            // Ties aside: where the two meshes are hit within a hair of each other, either may be reported.
            if (low is float l && high is float h && MathF.Abs(l - h) < 1e-3f) continue;
            compared++;

            bool got = Physics.Raycast(o, d, out var hit, max);
            Assert.Equal(low != null || high != null, got);
            int n = Physics.RaycastNonAlloc(o, d, buffer, max);
            Assert.Equal((low != null ? 1 : 0) + (high != null ? 1 : 0), n);
            if (!got) continue;
            hits++;
            var (nearCollider, nearDistance) = high == null || (low != null && low < high) ? (m1, low!.Value) : (m2, high!.Value);
            Assert.Same(nearCollider, hit.Collider);
            Assert.Equal(nearDistance, hit.Distance, 1e-3f);
            Assert.Same(nearCollider, buffer[0].Collider);
            if (n == 2) Assert.Equal(MathF.Max(low!.Value, high!.Value), buffer[1].Distance, 1e-3f);
        }
        Assert.True(compared > 380 && hits > 150, $"compared {compared}, hits {hits}");
    }
}
