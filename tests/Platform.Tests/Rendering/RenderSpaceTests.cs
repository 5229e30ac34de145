/*
 * Checks the conversion from world space, where forward is +z, to render space, where forward is
 * −z. Positions, rotations and model matrices are each tested by transforming sample vectors along
 * two routes and requiring the same end point.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests.Rendering;

public class RenderSpaceTests
{
    /// <summary>
    /// Compares by distance, since the two routes round differently in single precision.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positions_mirror_z_only()
    {
        Assert.Equal(new Vector3(1, 2, -3), RenderSpace.Position(new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(20f, -135f, 70f)]
    [InlineData(-80f, 200f, 10f)]
    public void Rotations_act_on_mirrored_vectors_as_in_the_world(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var r = RenderSpace.Rotation(q);
        Assert.Equal(r, RenderSpace.RotationFromEuler(new Vector3(x, y, z)));
        // Turning in the world and then mirroring must equal mirroring first and then turning by
        // the render rotation.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -2f, 5f) })
            Near(RenderSpace.Position(Vector3.Transform(v, q)), Vector3.Transform(RenderSpace.Position(v), r));
    }

    [Fact]
    public void Yaw_right_turns_world_forward_to_render_right()
    {
        // World yaw +90° turns +z into +x; the render frame must show the same turn with its forward being −z.
        var r = RenderSpace.Rotation(MathUtil.FromEuler(0, 90, 0));
        Near(Vector3.UnitX, Vector3.Transform(-Vector3.UnitZ, r));
    }

    [Fact]
    public void Model_matrix_places_local_points_where_the_transform_puts_them_then_mirrors()
    {
        // System.Numerics multiplies row vectors from the left, so this scales, then rotates, then
        // translates.
        var world = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(10, 65, -20))
                    * Matrix4x4.CreateTranslation(4, 1, -7);
        var m = RenderSpace.ModelMatrix(world);
        // Local points enter the model matrix unmirrored; only the world result is mirrored.
        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-0.5f, 0, 9) })
            Near(RenderSpace.Position(Vector3.Transform(p, world)), Vector3.Transform(p, m));
    }
}
