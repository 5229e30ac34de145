using System.Numerics;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// Ray casts on the built circuit give the nearest hit that a check of every collider triangle gives: the wheels'
/// ground rays, rays across the run-off into the barriers and steep rays from high up, all round the lap.
/// </summary>
public sealed class TrackRayTests
{
    private readonly record struct Soup(GameObject Owner, Vector3[] A, Vector3[] B, Vector3[] C);

    // Nearest front-face hit over every triangle, by plain Möller–Trumbore (one-sided, like the queries).
    private static (GameObject? Owner, float Distance, float Runner) BruteForce(Soup[] soups, Vector3 o, Vector3 d, float max)
    {
        GameObject? best = null;
        float bestT = float.PositiveInfinity, runner = float.PositiveInfinity;
        foreach (var s in soups)
            for (int i = 0; i < s.A.Length; i++)
            {
                var e1 = s.B[i] - s.A[i];
                var e2 = s.C[i] - s.A[i];
                if (Vector3.Dot(d, Vector3.Cross(e1, e2)) >= 0f) continue; // back face
                var p = Vector3.Cross(d, e2);
                float det = Vector3.Dot(e1, p);
                var tv = o - s.A[i];
                float u = Vector3.Dot(tv, p) / det;
                if (u < -1e-6f || u > 1 + 1e-6f) continue;
                var q = Vector3.Cross(tv, e1);
                float v = Vector3.Dot(d, q) / det;
                if (v < -1e-6f || u + v > 1 + 1e-6f) continue;
                float t = Vector3.Dot(e2, q) / det;
                if (!(t > 0f) || t > max) continue;
                if (t < bestT)
                {
                    if (best != s.Owner) runner = bestT;
                    best = s.Owner; bestT = t;
                }
                else if (s.Owner != best && t < runner) runner = t;
            }
        return (best, bestT, runner);
    }

    private static Soup Of(GameObject go, Mesh mesh)
    {
        var t = mesh.Triangles;
        int n = t.Length / 3;
        var (a, b, c) = (new Vector3[n], new Vector3[n], new Vector3[n]);
        for (int i = 0; i < n; i++)
        {
            a[i] = go.Transform.TransformPoint(mesh.Vertices[t[3 * i]]);
            b[i] = go.Transform.TransformPoint(mesh.Vertices[t[3 * i + 1]]);
            c[i] = go.Transform.TransformPoint(mesh.Vertices[t[3 * i + 2]]);
        }
        return new Soup(go, a, b, c);
    }

    [Fact]
    public void Nearest_hits_on_the_circuit_match_a_check_of_every_triangle()
    {
        using var host = new HeadlessHost();
        var track = TrackBuilder.Build(host.Scene, TrackLoader.LoadByName(TrackBuilder.DefaultTrack));
        host.Step(1);
        var m = track.Meshes;
        var soups = new[]
        {
            Of(track.TrackSurface, m.Road), Of(track.KerbSurface, m.Kerbs),
            Of(track.GrassSurface, m.GrassCollider), Of(track.Barriers, m.BarrierCollider),
        };
        Assert.True(soups.Sum(s => s.A.Length) > 5000, "the circuit's colliders hold thousands of triangles");
        // Only the static surfaces: the lap volumes and the pit pad are triggers of no interest here.
        int mask = LayerMask.DefaultRaycastLayers;
        Physics.QueriesHitTriggers = false;

        var spline = track.Spline;
        var random = new Random(7);
        int compared = 0, hits = 0;
        for (int k = 0; k < 600; k++)
        {
            float d = k * spline.Length / 600;
            var centre = spline.PositionAt(d);
            var right = spline.RightAt(d);
            float half = spline.WidthAt(d) / 2;
            (Vector3 o, Vector3 dir, float max) ray = (k % 3) switch
            {
                // A wheel's ground ray somewhere across road, kerb or grass.
                0 => (centre + right * (float)(random.NextDouble() * 2 - 1) * (half + 8) + Vector3.UnitY * 0.6f, -Vector3.UnitY, 0.9f),
                // Level-ish across the run-off towards a barrier.
                1 => (centre + Vector3.UnitY * 0.5f, right * (k % 2 == 0 ? 1 : -1) + new Vector3(0, -0.05f, 0), 80f),
                // Steep and slanted from high up, in any heading.
                _ => (centre + Vector3.UnitY * 40f, new Vector3((float)random.NextDouble() - 0.5f, -1f, (float)random.NextDouble() - 0.5f), 200f),
            };
            var unit = Vector3.Normalize(ray.dir);
            var expected = BruteForce(soups, ray.o, unit, ray.max);
            bool got = Physics.Raycast(ray.o, ray.dir, out var hit, ray.max, mask);
            // Ties aside: where two surfaces meet within a hair, either may be reported.
            if (expected.Owner != null && expected.Runner - expected.Distance < 1e-3f) continue;
            compared++;
            Assert.True(got == (expected.Owner != null), $"ray {k} from {ray.o} along {ray.dir}: hit {got}, expected {expected.Owner?.Name ?? "none"}");
            if (!got) continue;
            hits++;
            Assert.Same(expected.Owner, hit.Collider.GameObject);
            Assert.Equal(expected.Distance, hit.Distance, 2e-3f);
            Assert.True(Vector3.Distance(ray.o + unit * hit.Distance, hit.Point) < 1e-3f);
        }
        Assert.True(compared > 550 && hits > 400, $"compared {compared} rays, {hits} hits");
    }
}
