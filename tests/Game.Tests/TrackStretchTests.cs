using System.Numerics;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The circuit drawn in stretches: near and far levels that meet without gaps and cover what the whole meshes cover.</summary>
public sealed class TrackStretchTests
{
    private static TrackMeshes Meshes(string key, out TrackFrames frames)
    {
        var def = TrackCatalog.Get(key);
        var spline = new TrackSpline(def.CentreLine, def.Widths);
        frames = new TrackFrames(spline, TrackGeometry.Spacing, def.Banking);
        return TrackGeometry.Build(def, spline, frames);
    }

    public static TheoryData<string> Circuits() => new(TrackCatalog.Keys);

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Stretches_draw_the_whole_lap_and_their_far_strips_end_where_the_near_ones_do(string key)
    {
        var m = Meshes(key, out var f);
        // Every cross-section once, the last stretch taking what is left of the lap.
        Assert.Equal((f.Count + TrackGeometry.StretchSamples - 1) / TrackGeometry.StretchSamples, m.Stretches.Length);
        Assert.Equal(m.Road.TriangleCount - m.Apron.TriangleCount, m.Stretches.Sum(s => s.Road.TriangleCount));
        Assert.Equal(m.Lines.TriangleCount, m.Stretches.Sum(s => s.Lines.TriangleCount));
        Assert.Equal(m.Barriers.TriangleCount, m.Stretches.Sum(s => s.Barriers.TriangleCount));
        Assert.Equal(m.Grass.TriangleCount - m.Field.TriangleCount, m.Stretches.Sum(s => s.Grass.TriangleCount));

        var nearRoad = m.Stretches.SelectMany(s => s.Road.Vertices).ToHashSet();
        // The same points as the whole road's strip (the apron follows it in the whole mesh).
        Assert.True(m.Road.Vertices.Take(2 * (f.Count + 1)).ToHashSet().SetEquals(nearRoad));
        foreach (var s in m.Stretches)
        {
            // The road strip's first and last cross-sections (two vertices each) are the same points at both levels,
            // so a near stretch beside a far one leaves no crack; the far mesh starts with its road strip.
            var near = s.Road.Vertices; var far = s.Far.Vertices;
            Assert.Equal(near[..2], far[..2]);
            Assert.Contains(near[^1], far);
            Assert.Contains(near[^2], far);
            // A quarter of the cross-sections, give or take the short last stretch; the far mesh holds its walls too.
            Assert.True(new HashSet<Vector3>(s.Far.Vertices).IsSupersetOf(s.FarBarriers.Vertices));
            Assert.InRange(s.FarBarriers.TriangleCount * TrackGeometry.FarStride, s.Barriers.TriangleCount, s.Barriers.TriangleCount + 12 * TrackGeometry.FarStride);
            // The far strips lie over the near ones: the coarser chords cut bends by centimetres, not metres.
            var (nb, fb) = (s.Barriers.Bounds, s.FarBarriers.Bounds);
            Assert.True(Vector3.Distance(nb.Min, fb.Min) < 1f && Vector3.Distance(nb.Max, fb.Max) < 1f, $"{key}: far walls {fb.Min}–{fb.Max}, near {nb.Min}–{nb.Max}");
        }
    }

    [Fact]
    public void Far_ground_carries_the_grain_mean_so_it_matches_the_near_surface_seen_from_afar()
    {
        var m = Meshes(TrackBuilder.DefaultTrack, out _);
        var s = m.Stretches[0];
        var mean = Visuals.GroundTextures.Asphalt.Mean;
        // The road's own colour times the grain's mean as the lit program scales it.
        var expected = TrackGeometry.Asphalt * new Color(mean.R * 1.15f, mean.G * 1.15f, mean.B * 1.15f, 1f);
        Assert.Equal((Color32)expected, (Color32)s.Far.Colors[0]);
        Assert.Equal((Color32)TrackGeometry.Asphalt, (Color32)s.Road.Colors[0]);
        Assert.NotEqual((Color32)s.Road.Colors[0], (Color32)s.Far.Colors[0]);
    }

    [Fact]
    public void A_run_that_shows_nothing_builds_no_stretches()
    {
        var def = TrackCatalog.Get(TrackBuilder.DefaultTrack);
        var spline = new TrackSpline(def.CentreLine, def.Widths);
        var m = TrackGeometry.Build(def, spline, new TrackFrames(spline, TrackGeometry.Spacing, def.Banking), looks: false);
        Assert.Empty(m.Stretches);
        Assert.True(m.Road.TriangleCount > 0);
    }
}
