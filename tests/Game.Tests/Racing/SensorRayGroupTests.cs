using System.Numerics;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// A group of rays cast together reports, ray by ray, the very hit that casting each ray alone reports: the
/// computer cars' own sensor fans in race traffic, and looser fans of any heading and length round the lap, against
/// the circuit, the race volumes and the other cars' bodies.
/// </summary>
public sealed class SensorRayGroupTests
{
    [Fact]
    public void Grouped_rays_hit_what_each_ray_alone_hits()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(RaceLanesScene.SceneIndex, RaceLanesScene.SceneName, s => RaceLanesScene.Build(s, 20, 3));
        host.Load(RaceLanesScene.SceneIndex);
        // Into the first corners, where the field is bunched and sensors see cars.
        host.RunSeconds(25f);
        var cars = host.Scene.FindObjectsOfType<RaceEntrant>();
        Assert.Equal(20, cars.Length);
        var track = host.Scene.FindObjectOfType<RaceLanesRun>()!.Track;
        var random = new Random(11);
        int compared = 0, onCars = 0, onTriggers = 0, onTrack = 0;
        var origins = new Vector3[6];
        var dirs = new Vector3[6];
        var lengths = new float[6];
        var hits = new RaycastHit[6];

        void Compare(int n, int mask)
        {
            int got = Physics.RaycastGroup(origins.AsSpan(0, n), dirs.AsSpan(0, n), lengths.AsSpan(0, n), hits, mask);
            for (int k = 0; k < n; k++)
            {
                bool alone = Physics.Raycast(origins[k], dirs[k], out var hit, lengths[k], mask);
                compared++;
                Assert.True(alone == ((got & (1 << k)) != 0), $"ray {k} from {origins[k]} along {dirs[k]} ({lengths[k]} m): alone {alone}, grouped {!alone}");
                if (!alone) continue;
                Assert.Equal(hit.Distance, hits[k].Distance);
                Assert.Equal(hit.Point, hits[k].Point);
                // Two surfaces met at exactly the same distance (a shared edge): either may be reported.
                if (hit.Collider != hits[k].Collider) continue;
                Assert.Equal(hit.Normal, hits[k].Normal);
                if (hit.Collider.GetComponentInParent<RaceEntrant>() != null) onCars++;
                else if (hit.Collider.IsTrigger) onTriggers++;
                else onTrack++;
            }
        }

        for (int round = 0; round < 40; round++)
        {
            foreach (var car in cars)
            {
                // The car's own fan, as its driver casts it.
                var sensors = new[] { car.LeftSideRay, car.LeftOuterRay, car.LeftInnerRay, car.RightInnerRay, car.RightOuterRay, car.RightSideRay };
                var reach = new[] { car.LeftSideSensorLength, car.LeftOuterSensorLength, car.LeftInnerSensorLength, car.RightInnerSensorLength, car.RightOuterSensorLength, car.RightSideSensorLength };
                for (int k = 0; k < 6; k++) (origins[k], dirs[k], lengths[k]) = (sensors[k]!.Position, sensors[k]!.Forward, reach[k]);
                Compare(6, car.ObstacleSensorLayers);
                // A loose fan near the car, any heading, all layers and the race volumes too.
                var at = car.Transform.Position;
                int n = 1 + random.Next(6);
                for (int k = 0; k < n; k++)
                {
                    origins[k] = at + new Vector3(Jitter(3f), Jitter(1.5f), Jitter(3f));
                    dirs[k] = new Vector3(Jitter(1f), Jitter(0.6f), Jitter(1f));
                    lengths[k] = 1f + (float)random.NextDouble() * 40f;
                }
                Compare(n, LayerMask.DefaultRaycastLayers);
            }
            host.RunSeconds(0.5f);
        }
        // Anywhere round the lap, far from the cars: lap volumes, brake zones, barriers, grass.
        var spline = track.Spline;
        for (int j = 0; j < 500; j++)
        {
            var p = spline.PositionAt(j * spline.Length / 500) + spline.RightAt(j * spline.Length / 500) * Jitter(spline.WidthAt(0) + 8f) + Vector3.UnitY * (0.3f + (float)random.NextDouble() * 3f);
            int n = 1 + random.Next(6);
            for (int k = 0; k < n; k++)
            {
                origins[k] = p + new Vector3(Jitter(2f), Jitter(0.3f), Jitter(2f));
                dirs[k] = new Vector3(Jitter(1f), Jitter(0.3f), Jitter(1f));
                // Now and then one without a bound, which the group casts on its own.
                lengths[k] = k == 0 && j % 5 == 0 ? float.PositiveInfinity : 1f + (float)random.NextDouble() * 60f;
            }
            Compare(n, LayerMask.DefaultRaycastLayers);
        }
        Assert.True(onCars > 50 && onTriggers > 100 && onTrack > 1000, $"{compared} rays: {onCars} hits on cars, {onTriggers} on race volumes, {onTrack} on the track");

        float Jitter(float r) => ((float)random.NextDouble() * 2f - 1f) * r;
    }
}
