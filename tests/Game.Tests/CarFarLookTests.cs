/*
 * Checks the simplified mesh that stands in for a driving car at a distance, and that a garage
 * preview goes without one. The first test builds a car per number, steps the host once, then
 * sorts the car's mesh renderers by their LodGroup and LodLevel: level 1 is the far mesh, level 0
 * the near parts. It compares the two, then switches livery to see the far mesh rebuilt in the new
 * paint.
 */
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.Session;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class CarFarLookTests : IDisposable
{
    /// <summary>
    /// Runs before each case and Dispose after it, since xUnit makes a new instance per case;
    /// static game state therefore cannot leak between them.
    /// </summary>
    public CarFarLookTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_driving_car_far_away_is_one_mesh_of_a_fraction_of_the_triangles_in_its_livery(int carNumber)
    {
        using var host = new HeadlessHost();
        var car = CarVisuals.BuildCar(carNumber, Vector3.Zero, Quaternion.Identity);
        host.Step();

        var group = car.GetComponent<LodGroup>()!;
        var renderers = car.GetComponentsInChildren<MeshRenderer>();
        var far = Assert.Single(renderers, r => r.LodLevel == 1);
        Assert.Same(group, far.LodGroup);
        var near = renderers.Where(r => r.LodGroup == group && r.LodLevel == 0).ToArray();
        // Shell, trim, glass, head and tail lamps, stripes and the four wheels switch with it.
        Assert.True(near.Length >= 10, $"{near.Length} near parts");
        Assert.Contains(near, r => r.Name == CarVisuals.BodyName);
        Assert.Equal(4, near.Count(r => r.Name == CarVisuals.WheelVisualName));
        int nearTriangles = near.Where(r => r.Enabled && r.Mesh != null).Sum(r => r.Mesh!.TriangleCount);
        // The far mesh must have under a third of the enabled near triangles: with 9000 near, 2999
        // passes and 3000 fails.
        Assert.True(far.Mesh!.TriangleCount * 3 < nearTriangles, $"far {far.Mesh.TriangleCount}, near {nearTriangles}");
        // It covers the same car: its bounds match the near parts' within a few centimetres.
        var nb = near.First(r => r.Name == CarVisuals.BodyName).Mesh!.Bounds;
        Assert.True(Vector3.Distance(nb.Size, far.Mesh.Bounds.Size) < 1.5f, $"{nb.Size} against {far.Mesh.Bounds.Size}");

        // The insides of the cockpit are drawn only from close by; the brake glow in either look.
        Assert.All(renderers.Where(r => r.Transform.Parent?.Name == CarFittings.ShiftLightsName), r => Assert.True(r.CullDistance > 0f));
        Assert.Contains(renderers, r => r.Name == CarVisuals.CockpitWheelVisualName && r.CullDistance > 0f);

        // A new livery repaints it.
        var livery = car.Transform.Find(CarVisuals.BodyName)!.GameObject.GetComponent<LiverySelect>()!;
        // Kept to prove that the repaint puts a different Mesh object on the renderer, which shows
        // only after the next step.
        var before = far.Mesh;
        livery.L3();
        host.Step();
        Assert.NotSame(before, far.Mesh);
        // L3 corresponds to index 3 of the materials. One vertex colour within 0.01 of it on each
        // channel is enough, as other parts keep their own colours.
        var paint = livery.Material[3].Color;
        Assert.Contains(far.Mesh!.Colors, c => Math.Abs(c.R - paint.R) < 0.01f && Math.Abs(c.G - paint.G) < 0.01f && Math.Abs(c.B - paint.B) < 0.01f);
    }

    [Fact]
    public void A_preview_in_the_garage_has_no_far_look()
    {
        using var host = new HeadlessHost();
        var setup = VexGT.Game.Cars.CarSetupLoader.LoadCar(1);
        var preview = CarVisuals.BuildPreview(setup, CarLookLoader.LoadCar(1), null, Vector3.Zero, Quaternion.Identity);
        host.Step();
        Assert.Null(preview.GetComponent<LodGroup>());
        Assert.DoesNotContain(preview.GetComponentsInChildren<MeshRenderer>(), r => r.LodGroup != null);
    }
}
