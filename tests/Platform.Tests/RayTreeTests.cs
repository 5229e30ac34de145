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

    [Fact]
    public void A_cluster_of_short_rays_reports_what_each_ray_alone_reports_even_on_shared_edges_and_corners()
    {
        using var host = new HeadlessHost();
        var (v, t) = Bumpy(40, 2f, 3);
        var ground = new GameObject("ground");
        ground.AddComponent<MeshCollider>().SetMesh(v, t);
        // Boxes standing on the ground, as cars do, so some rays end on a box rather than the mesh.
        for (int i = 0; i < 6; i++)
        {
            var box = new GameObject("box" + i);
            box.Transform.Position = new Vector3(-20f + 8f * i, 3.5f, 2f * i - 5f);
            box.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1f, 4f));
        }

        var random = new Random(9);
        Span<Vector3> origins = stackalloc Vector3[4], directions = stackalloc Vector3[4];
        Span<float> lengths = stackalloc float[4];
        var hits = new RaycastHit[4];
        int rays = 0, hitCount = 0;
        for (int k = 0; k < 600; k++)
        {
            // A car's four wheels: a 1.6 m by 2.6 m rectangle, turned and tilted a little, rays 0.6 m down its up axis.
            // Every other car stands on grid corners and edges, where neighbouring triangles tie.
            var centre = k % 2 == 0
                ? new Vector3(2f * random.Next(-15, 15), 4.2f, 2f * random.Next(-15, 15))
                : new Vector3((float)random.NextDouble() * 60 - 30, 3.4f + (float)random.NextDouble(), (float)random.NextDouble() * 60 - 30);
            var turn = k % 2 == 0 ? Quaternion.Identity : Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, 0.05f, -0.03f);
            var down = Vector3.Transform(-Vector3.UnitY, turn);
            for (int w = 0; w < 4; w++)
            {
                var corner = new Vector3(w % 2 == 0 ? -1f : 1f, 0f, w < 2 ? 2f : 0f);
                origins[w] = centre + Vector3.Transform(corner, turn);
                directions[w] = down;
                lengths[w] = 0.6f + 3f * (float)random.NextDouble();
            }
            int mask = Physics.RaycastCluster(origins, directions, lengths, hits);
            for (int w = 0; w < 4; w++)
            {
                rays++;
                bool alone = Physics.Raycast(origins[w], directions[w], out var single, lengths[w]);
                Assert.Equal(alone, (mask & (1 << w)) != 0);
                if (!alone) continue;
                hitCount++;
                // Bit for bit: the same triangle or box, so the same point, normal and distance.
                Assert.Same(single.Collider, hits[w].Collider);
                Assert.Equal(single.Point, hits[w].Point);
                Assert.Equal(single.Normal, hits[w].Normal);
                Assert.Equal(single.Distance, hits[w].Distance);
            }
        }
        Assert.True(hitCount > rays / 3, $"{hitCount} of {rays} rays hit");
    }
}
