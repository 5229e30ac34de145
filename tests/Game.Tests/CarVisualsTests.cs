/*
 * Builds the three cars without a window and checks the meshes, materials and livery switching
 * that come out, then checks that damaged look files are refused. The tests find the parts by
 * child name under the car's transform and measure mesh vertices and bounds, so renaming or moving
 * a child breaks them. Set-up figures give the wheel and axle sizes, and look files give the
 * paint, stripes and tyre width. The chosen livery is static state, which is why the game's
 * statics are reset around every test.
 */
using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class CarVisualsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so this runs before each one and Dispose
    /// after it; a livery picked in one test cannot colour the next.
    /// </summary>
    public CarVisualsTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static Mesh MeshOf(Transform parent, string child) =>
        parent.Find(child)!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_dressed_car_has_a_livery_body_four_wheels_and_clears_its_tyres(int carNumber)
    {
        using var host = new HeadlessHost();
        var setup = CarSetupLoader.LoadCar(carNumber);
        var car = CarVisuals.BuildCar(carNumber, Vector3.Zero, Quaternion.Identity);
        host.Step();

        var body = car.Transform.Find(CarVisuals.BodyName)!;
        var renderer = body.GameObject.GetComponent<MeshRenderer>()!;
        var livery = body.GameObject.GetComponent<LiverySelect>()!;
        // The livery switch must hold the very renderer that draws the body, or a repaint would go
        // to something else.
        Assert.Same(renderer, livery.Rend);
        Assert.Equal(5, livery.Material.Length);
        Assert.Equal(5, livery.Material.Select(m => m.Color).Distinct().Count());
        Assert.Same(livery.Material[0], renderer.Material);
        // Painted panels are cut into pieces of at most a panel cell, so a dent has vertices to move wherever it lands.
        var bodyMesh = renderer.Mesh!;
        Assert.InRange(bodyMesh.TriangleCount, 300, 20000);
        // Triangles holds three vertex indices per triangle, so the loop below moves on by three
        // and looks the corners up in sv.
        var sv = bodyMesh.Vertices; var tri = bodyMesh.Triangles;
        float longest = 0f;
        for (int k = 0; k < tri.Length; k += 3)
            longest = MathF.Max(longest, MathF.Max(Vector3.Distance(sv[tri[k]], sv[tri[k + 1]]), Vector3.Distance(sv[tri[k + 1]], sv[tri[k + 2]])));
        // Cells are cut along both sides to the cell size; a sheared cell's diagonal may reach about twice it.
        Assert.True(longest <= CarMeshes.PanelCell * 2f, $"a body piece has an edge of {longest:F3} m");

        var tail = body.Find(CarVisuals.TailLightsName)!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(tail.Mesh!.TriangleCount > 0);
        Assert.True(tail.Material.IsKeywordEnabled(Material.EmissionKeyword));

        // Every wheel model carries one wheel mesh with its rim on the outer side.
        for (int i = 0; i < 4; i++)
        {
            var wheel = car.Transform.Find(CarFactory.WheelNames[i])!;
            var model = wheel.Find(CarVisuals.WheelModelName)!;
            var visuals = model.GameObject.GetComponentsInChildren<MeshRenderer>();
            var mesh = Assert.Single(visuals).Mesh!;
            Assert.True(mesh.TriangleCount > 50);
            // Gives -1 or 1 for the car's side. A wheel at X = -0.8 needs a mesh centre with
            // negative X too, since the product is above zero just when both signs agree.
            float outward = MathF.Sign(wheel.LocalPosition.X);
            Assert.True(mesh.Bounds.Center.X * outward > 0, $"{wheel.Name}: rim should face outward");
        }

        // No body or trim vertex may sit inside a tyre at rest (the arches are cut round the wheels).
        var shell = MeshOf(body, CarVisuals.TrimName).Vertices.Concat(renderer.Mesh!.Vertices).ToArray();
        for (int i = 0; i < 4; i++)
        {
            var wheel = car.Transform.Find(CarFactory.WheelNames[i])!;
            // The wheel names run front pair first, so indexes 0 and 1 take the front axle's
            // figures and 2 and 3 the rear's.
            var axle = i < 2 ? setup.Wheels.Front : setup.Wheels.Rear;
            // The resting wheel centre is taken as half the suspension travel below the wheel's
            // transform: 0.1 m of travel lowers it by 0.05 m.
            var centre = wheel.LocalPosition - new Vector3(0, axle.SuspensionTravel * 0.5f, 0);
            float halfWidth = CarLookLoader.LoadCar(carNumber).TyreWidth * 0.5f - 0.01f;
            foreach (var v in shell)
            {
                var d = v - centre;
                // The tyre is a cylinder along X, so a vertex is inside when it is within the half
                // width and also within the radius in the YZ plane. Both limits are 1 cm short,
                // which lets a vertex touch the surface. Vertices are used untransformed, so this
                // relies on the body having no offset or turn of its own within the car.
                bool inside = MathF.Abs(d.X) < halfWidth && MathF.Sqrt(d.Y * d.Y + d.Z * d.Z) < axle.Radius - 0.01f;
                Assert.False(inside, $"{wheel.Name}: body vertex {v} lies inside the tyre");
            }
        }
    }

    [Fact]
    public void Livery_buttons_repaint_the_body_and_its_stripes_follow()
    {
        using var host = new HeadlessHost();
        var look = CarLookLoader.LoadCar(1);
        var car = CarVisuals.BuildPreview(CarSetupLoader.LoadCar(1), look, null, Vector3.Zero, Quaternion.Identity);
        host.Step();
        var body = car.Transform.Find(CarVisuals.BodyName)!;
        var livery = body.GameObject.GetComponent<LiverySelect>()!;
        var stripes = body.Find(CarVisuals.StripesName)!.GameObject.GetComponent<MeshRenderer>()!;

        Action[] buttons = { livery.L0, livery.L1, livery.L2, livery.L3, livery.L4 };
        // Counting down leaves L0 for last, when livery 1 is on, so its press has to change
        // something to pass.
        for (int i = buttons.Length - 1; i >= 0; i--)
        {
            buttons[i]();
            host.Step();
            Assert.Equal(i, LiverySelect.LiverySelectionNumber);
            Assert.Same(livery.Material[i], livery.Rend!.Material);
            Assert.Equal(Color.FromHex(look.Liveries[i].Paint), livery.Rend.Material.Color);
            Assert.Equal(look.Liveries[i].Stripes != "none", stripes.Enabled);
            // The stripe colour is compared just for liveries that show stripes; with "none" the
            // renderer is off and its colour does not matter.
            if (stripes.Enabled) Assert.Equal(Color.FromHex(look.Liveries[i].Stripe), stripes.Material.Color);
        }
    }

    [Fact]
    public void The_three_cars_have_their_own_silhouettes()
    {
        using var host = new HeadlessHost();
        var shapes = new (float cabinZ, float wingTop, float width, float roof)[3];
        for (int n = 1; n <= 3; n++)
        {
            var setup = CarSetupLoader.LoadCar(n);
            // The cars stand 10 m apart along X, which leaves the measures alone: they are
            // heights, a width and a place along Z.
            var car = CarVisuals.BuildPreview(setup, CarLookLoader.LoadCar(n), null, new Vector3(n * 10f, 0, 0), Quaternion.Identity);
            var body = car.Transform.Find(CarVisuals.BodyName)!;
            var glass = MeshOf(body, CarVisuals.GlassName).Bounds;
            var trim = MeshOf(body, CarVisuals.TrimName).Bounds;
            var shell = body.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            // Half a wheelbase behind the front axle. With the axle at 1.3 and a wheelbase of 2.6
            // the middle is 0, and glass centred at -0.26 gives a cabin place of -0.1.
            float midWheelbase = setup.Wheels.FrontAxleZ - setup.Wheels.Wheelbase * 0.5f;
            // Cabin place relative to the middle of the wheelbase, as a share of the wheelbase (positive = forward).
            shapes[n - 1] = ((glass.Center.Z - midWheelbase) / setup.Wheels.Wheelbase, trim.Max.Y, shell.Size.X, shell.Max.Y);
        }
        var (sabre, kestrel, vireo) = (shapes[0], shapes[1], shapes[2]);
        // Front-engined Sabre sits its cabin furthest back, the mid-engined Kestrel furthest forward.
        Assert.True(sabre.cabinZ < vireo.cabinZ && vireo.cabinZ < kestrel.cabinZ, $"cabins {sabre.cabinZ} {vireo.cabinZ} {kestrel.cabinZ}");
        // The Kestrel carries the tallest wing; the Vireo is the widest and the lowest.
        Assert.True(kestrel.wingTop > sabre.wingTop + 0.1f && kestrel.wingTop > vireo.wingTop + 0.1f);
        Assert.True(vireo.width > sabre.width && vireo.width > kestrel.width);
        // The roof must be lower by more than 4 cm, so a tiny difference between the shells is not
        // enough.
        Assert.True(vireo.roof < sabre.roof - 0.04f && vireo.roof < kestrel.roof - 0.04f);
    }

    [Theory]
    [InlineData("\"liveries\": [", "\"liveries\": [ { \"name\": \"Extra\", \"paint\": \"FFFFFF\" },", "liveries must hold exactly 5")]
    [InlineData("\"roofFront\": 0.56", "\"roofFront\": 0.3", "cabin places")]
    [InlineData("\"mount\": \"swan\"", "\"mount\": \"hook\"", "wing.mount")]
    [InlineData("\"paint\": \"1E5B3A\"", "\"paint\": \"green\"", "liveries[0].paint")]
    [InlineData("\"number\": 27", "\"number\": 27, \"colour\": 1", "malformed car look")]
    public void A_bad_look_file_is_refused_with_the_file_and_field_named(string find, string replace, string expected)
    {
        var path = Path.Combine(CarSetupLoader.CarsDirectory, CarLookLoader.LookFiles[0]);
        var json = File.ReadAllText(path);
        // Replace leaves the text as it is when find is absent, so without this check an edited
        // look file would show up as a puzzling lack of an exception.
        Assert.Contains(find, json);
        var e = Assert.Throws<CarSetupException>(() => CarLookLoader.Parse(json.Replace(find, replace), "broken.look.json"));
        Assert.Contains("broken.look.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
