using System.Numerics;
using VexGT.Game;
using VexGT.Platform;

namespace VexGT.Game.Tests;

[Collection("GameStatics")]
public class ProvingGroundTests
{
    [Theory]
    [InlineData(1, "Sabre 650 GT3")]
    [InlineData(3, "Vireo GT3 Evo")]
    public void Registered_scene_holds_the_chosen_car_on_tagged_ground(int car, string name)
    {
        GameStatics.ResetAll();
        try
        {
            ProvingGround.Car = car;
            using var host = new HeadlessHost();
            ProvingGround.Register();
            Assert.True(SceneManager.IsRegistered(ProvingGround.SceneIndex));
            host.Load(ProvingGround.SceneIndex);

            var cars = GameObject.FindGameObjectsWithTag("Car");
            Assert.Single(cars);
            Assert.Equal(name, cars[0].name);
            // The fixed-view anchors hang below "MainCam", the cameras' base target, which searches its descendants.
            var mainCam = cars[0].transform.Find("MainCam")!;
            foreach (var anchor in CarFactory.CameraAnchors) Assert.NotNull(anchor == "MainCam" ? mainCam : mainCam.Find(anchor));
            Assert.NotNull(cars[0].transform.Find("Body"));
            var wheels = cars[0].GetComponent<Vex_Drivetrain>()!.wheels;
            Assert.Equal(CarFactory.WheelNames, wheels.Select(w => w.wheel.name));
            Assert.All(wheels, w => Assert.Equal("WheelModel", w.wheel.transform.GetChild(0).name));

            // Tarmac under the start, kerbs then grass beside it, tarmac far down the straight.
            Assert.Equal("Track", TagBelow(new Vector3(50f, 5f, 0f)));
            Assert.Equal("Track", TagBelow(new Vector3(0f, 5f, 3200f)));
            Assert.Equal("Kerbs", TagBelow(new Vector3(ProvingGround.HalfWidth + 1f, 5f, 100f)));
            Assert.Equal("Grass", TagBelow(new Vector3(-ProvingGround.HalfWidth - 20f, 5f, 100f)));
        }
        finally { GameStatics.ResetAll(); }
    }

    private static string? TagBelow(Vector3 p) =>
        Physics.Raycast(p, -Vector3.UnitY, out var hit, 10f) ? hit.collider.tag : null;
}
