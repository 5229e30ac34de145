/*
 * Checks that a circuit prepared ahead on a worker equals one built in place, and that the
 * prepared work goes to one build only. The test starts the preparation, builds the same circuit
 * three times by loading a scene, then compares references to see which build took the prepared
 * objects and contents to see that both ways agree.
 */
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The window prepares the first circuit on a worker while it opens; what it builds must not differ.</summary>
public sealed class TrackPreparedAheadTests : IDisposable
{
    public TrackPreparedAheadTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static TrackInstance BuildIn(HeadlessHost host, string key)
    {
        // Filled by the scene's callback while Load runs. Each call registers index 50 again, so
        // that the callback writes to this call's variable and uses its key.
        TrackInstance? built = null;
        SceneManager.Register(50, "Circuit", s => built = TrackBuilder.Build(s, TrackCatalog.Get(key)));
        host.Load(50);
        return built!;
    }

    private static IEnumerable<Mesh> Meshes(TrackMeshes m) =>
        new[] { m.Road, m.Lines, m.Kerbs, m.Grass, m.Barriers, m.StartLine, m.PitPad, m.Scenery, m.GrassCollider, m.BarrierCollider }.Concat(m.Trees);

    [Fact]
    public async Task A_circuit_made_on_a_worker_is_the_one_made_in_place_and_serves_one_build()
    {
        string key = TrackCatalog.Keys[^1];
        TrackInstance ahead, inPlace, again;
        Task<TrackBuilder.Prepared> made;
        using (var host = new HeadlessHost())
        {
            // The next build of the circuit takes the work, no later one does; a newer start replaces an older one.
            _ = TrackBuilder.PrepareAhead(TrackCatalog.Keys[0]);
            // Not awaited before the build, which may therefore meet work that is still running
            // and must still return that work's result.
            made = TrackBuilder.PrepareAhead(key);
            ahead = BuildIn(host, key);
            inPlace = BuildIn(host, key);
            again = BuildIn(host, key);
        }
        var prepared = await made;
        // Same object, not just equal content: this proves that the first build used the worker's
        // result instead of quietly building its own.
        Assert.Same(prepared.Meshes, ahead.Meshes);
        Assert.Same(prepared.Line, ahead.RacingLine);
        Assert.NotSame(prepared.Meshes, inPlace.Meshes);
        Assert.NotSame(inPlace.Meshes, again.Meshes);
        foreach (var (a, b) in Meshes(ahead.Meshes).Zip(Meshes(inPlace.Meshes)))
        {
            Assert.Equal(b.Vertices, a.Vertices);
            Assert.Equal(b.Triangles, a.Triangles);
            Assert.Equal(b.Colors, a.Colors);
            Assert.Equal(b.Normals, a.Normals);
        }
        Assert.Equal(inPlace.RacingLine.Points.ToArray(), ahead.RacingLine.Points.ToArray());
        Assert.Equal(inPlace.RacingLine.Offsets.ToArray(), ahead.RacingLine.Offsets.ToArray());
        Assert.Equal(inPlace.StartPosition, ahead.StartPosition);
    }
}
