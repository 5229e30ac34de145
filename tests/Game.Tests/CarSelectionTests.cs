/*
 * Checks how the static menu choice becomes the selected car, preview and livery. CarSelection's
 * buttons write CarModel and switch previews, and CarCollection turns that number into an index,
 * leaving only that car active. In multiplayer the collection ignores the number and gives the
 * display the player's own car. Because CarModel and LiverySelectionNumber are static, the class
 * resets them around each test.
 */
using VexGT.Game.Menus;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class CarSelectionTests : IDisposable
{
    public CarSelectionTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 0)]
    public void The_menu_choice_picks_the_car_entry(int carModel, int expectedIndex)
    {
        using var host = new HeadlessHost();
        // Must be set before the collection is added, because the assertions follow without a
        // step. Models count from 1, so 3 gives index 2, while 0 and the out-of-range 7 fall back
        // to index 0.
        CarSelection.CarModel = carModel;
        var cars = new[] { Car("Sabre"), Car("Kestrel"), Car("Vireo") };
        var collection = new GameObject("Collection").AddComponent<CarCollection>(c => c.Cars = cars);
        Assert.Equal(expectedIndex, collection.Index);
        Assert.Same(cars[expectedIndex], collection.SelectedCar);
        for (int k = 0; k < cars.Length; k++) Assert.Equal(k == expectedIndex, cars[k].ActiveSelf);
    }

    [Fact]
    public void Menu_buttons_show_the_matching_preview_and_set_the_model()
    {
        using var host = new HeadlessHost();
        var previews = new[] { new GameObject("P1"), new GameObject("P2"), new GameObject("P3") };
        var sel = new GameObject("Menu").AddComponent<CarSelection>(s =>
        {
            s.Vehicle1 = previews[0]; s.Vehicle2 = previews[1]; s.Vehicle3 = previews[2];
        });
        host.Step();
        Assert.Equal(new[] { true, false, false }, previews.Select(p => p.ActiveSelf));
        sel.KestrelRSR();
        Assert.Equal(2, CarSelection.CarModel);
        // Checked without a step: the button itself switches the previews.
        Assert.Equal(new[] { false, true, false }, previews.Select(p => p.ActiveSelf));
        sel.VireoGT3Evo();
        // The step comes before CarModelNumber is read, so the instance's copy has had a frame to
        // follow the static choice.
        host.Step();
        Assert.Equal(3, sel.CarModelNumber);
        Assert.Equal(new[] { false, false, true }, previews.Select(p => p.ActiveSelf));
    }

    /// <summary>
    /// In a multiplayer race the car was chosen in the lobby: the collection leaves the garage's choice alone and
    /// hands the display the car the room's grid gave the player, wherever it stands among the tagged cars.
    /// </summary>
    [Fact]
    public void In_multiplayer_the_collection_takes_the_players_own_car_from_the_grid_not_the_garage_choice()
    {
        using var host = new HeadlessHost();
        // This would select index 1 in single player. The player's car sits at index 3, so neither
        // the garage choice nor the second-tagged-car fallback can pass by accident.
        CarSelection.CarModel = 2;
        GameObject Tagged(string n) { var g = Car(n); g.Tag = "Car"; return g; }
        var grid = new[] { Tagged("Host car"), Tagged("Other player"), Tagged("Computer"), Tagged("Own car") };
        var display = new GameObject("Canvas").AddComponent<VexGT.Game.Hud.DrivingDisplay>(d => d.Multiplayer = true);
        var collection = display.GameObject.AddComponent<CarCollection>(c => { c.Cars = grid; c.Canvas = display; c.OwnCar = () => grid[3]; });
        host.Step(2);
        Assert.All(grid, g => Assert.True(g.ActiveSelf)); // nothing switched off for the garage's Kestrel
        Assert.Same(grid[3], display.SelectedCar);
        Assert.Same(grid[3], collection.SelectedCar);

        // Without the scene naming it, the second tagged car, as in a scene with the host's car first.
        using var other = new HeadlessHost();
        var pair = new[] { Tagged("First"), Tagged("Second") };
        var bare = new GameObject("Canvas").AddComponent<VexGT.Game.Hud.DrivingDisplay>(d => d.Multiplayer = true);
        // Neither Cars nor OwnCar is set here, so the collection has to find the cars by their
        // tag, and creation order decides which is second.
        bare.GameObject.AddComponent<CarCollection>(c => c.Canvas = bare);
        other.Step(2);
        Assert.Same(pair[1], bare.SelectedCar);
    }

    [Fact]
    public void The_last_main_cam_anchor_in_depth_first_order_is_used()
    {
        using var host = new HeadlessHost();
        var car = Car("Sabre");
        var a = new GameObject("MainCam", car.Transform);
        // The outer object has MainCam only as its name, the inner one only as its tag. The inner
        // one is visited later in depth-first order, so it must win.
        var deep = new GameObject("Inner", a.Transform) { Tag = "MainCam" };
        var collection = new GameObject("Collection").AddComponent<CarCollection>(c => c.Cars = new[] { car });
        host.Step();
        Assert.Same(deep, collection.SelectedCam);
    }

    [Fact]
    public void Liveries_switch_the_body_material_and_start_from_the_first()
    {
        using var host = new HeadlessHost();
        var mats = Enumerable.Range(0, 5).Select(i => new Material { Color = new Color(i / 5f, 0, 0, 1) }).ToArray();
        var body = new GameObject("Body");
        var rend = body.AddComponent<MeshRenderer>();
        var livery = body.AddComponent<LiverySelect>(l => { l.Material = mats; l.Rend = rend; });
        // A leftover choice from an earlier car, set after the component is added; the first step
        // must put it back to 0 and apply material 0.
        LiverySelect.LiverySelectionNumber = 3;
        host.Step();
        Assert.Same(mats[0], rend.Material);
        Assert.Equal(0, LiverySelect.LiverySelectionNumber);
        // The number in the method name is the material index, so L4 takes the last of the five,
        // again without a step.
        livery.L4();
        Assert.Same(mats[4], rend.Material);
        Assert.Equal(4, LiverySelect.LiverySelectionNumber);
    }

    /// <summary>
    /// The tag matters only where a collection has to search for cars; tests that fill Cars pass
    /// the objects directly.
    /// </summary>
    private static GameObject Car(string name) => new(name) { Tag = "Car" };
}
