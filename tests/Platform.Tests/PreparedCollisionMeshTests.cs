using System.Numerics;

namespace VexGT.Platform.Tests;

public sealed class PreparedCollisionMeshTests
{
    /// <summary>Where a box dropped at x = 4 over a 20 m grid (scaled by <paramref name="scale"/>) is after two seconds.</summary>
    private static (Vector3 Position, Quaternion Rotation) Drop(float groundY, float scale, bool prepared)
    {
        using var host = new HeadlessHost();
        var (v, t) = PhysicsTests.Grid(10, 2f);
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, groundY, 0);
        ground.Transform.LocalScale = new Vector3(scale, 1f, scale);
        var mesh = ground.AddComponent<MeshCollider>();
        if (prepared) mesh.SetMesh(new PreparedCollisionMesh(v, t));
        else mesh.SetMesh(v, t);
        var body = new GameObject("body");
        body.Transform.SetPositionAndRotation(new Vector3(4f, groundY + 2f, -0.4f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
        body.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 0.5f, 2f));
        body.AddComponent<Rigidbody>(r => r.Mass = 2f);
        for (int i = 0; i < 100; i++) host.Step();
        return (body.Transform.Position, body.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f, 1f, true)]      // where it was made for: the prepared mesh is used, and the box rests on it
    [InlineData(-3f, 0.25f, false)] // moved and shrunk to 5 m: the collider builds its own, and the box misses it
    public void A_prepared_mesh_collides_exactly_as_the_same_triangles_set_directly(float groundY, float scale, bool lands)
    {
        var plain = Drop(groundY, scale, prepared: false);
        var ready = Drop(groundY, scale, prepared: true);
        Assert.Equal(plain, ready);
        Assert.Equal(lands, ready.Position.Y > groundY);
    }
}
