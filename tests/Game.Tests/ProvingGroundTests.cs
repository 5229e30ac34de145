using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class ProvingGroundTests
{
    /// <summary>
    /// A car held kinematic (as a replay or a placement does) while its wheels keep pushing, then let go: it settles
    /// where it stands instead of being launched by the forces of every step it was held.
    /// </summary>
    [Fact]
    public void A_car_switched_back_from_kinematic_to_dynamic_is_not_launched()
    {
        GameStatics.ResetAll();
        try
        {
            ProvingGround.Car = 2;
            using var host = new HeadlessHost();
            ProvingGround.Register();
            host.Load(ProvingGround.SceneIndex);
            var car = GameObject.FindGameObjectsWithTag("Car").Single();
            var body = car.GetComponent<Rigidbody>()!;
            host.Step(120); // settled on its springs
            float rest = body.Position.Y;

            body.IsKinematic = true;
            long before = Time.PhysicsSteps;
            host.Step(150);
            Assert.True(Time.PhysicsSteps - before > 100);
            Assert.Equal(rest, body.Position.Y, 3); // held: the wheels' forces moved nothing

            body.IsKinematic = false;
            float highest = body.Position.Y, fastest = 0f;
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                highest = MathF.Max(highest, body.Position.Y);
                fastest = MathF.Max(fastest, body.Velocity.Length());
            }
            Assert.True(fastest < 0.5f, $"{fastest:F1} m/s after being let go");
            Assert.True(highest - rest < 0.05f, $"rose {highest - rest:F2} m");
        }
        finally { GameStatics.ResetAll(); }
    }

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
            Assert.Equal(name, cars[0].Name);
            // The fixed-view anchors hang below "MainCam", the cameras' base target, which searches its descendants.
            var mainCam = cars[0].Transform.Find("MainCam")!;
            foreach (var anchor in CarFactory.CameraAnchors) Assert.NotNull(anchor == "MainCam" ? mainCam : mainCam.Find(anchor));
            Assert.NotNull(cars[0].Transform.Find("Body"));
            var wheels = cars[0].GetComponent<Drivetrain>()!.Wheels;
            Assert.Equal(CarFactory.WheelNames, wheels.Select(w => w.Wheel.Name));
            Assert.All(wheels, w => Assert.Equal("WheelModel", w.Wheel.Transform.GetChild(0).Name));

            // Tarmac under the start, kerbs then grass beside it, tarmac far down the straight.
            Assert.Equal("Track", TagBelow(new Vector3(50f, 5f, 0f)));
            Assert.Equal("Track", TagBelow(new Vector3(0f, 5f, 3200f)));
            Assert.Equal("Kerbs", TagBelow(new Vector3(ProvingGround.HalfWidth + 1f, 5f, 100f)));
            Assert.Equal("Grass", TagBelow(new Vector3(-ProvingGround.HalfWidth - 20f, 5f, 100f)));
        }
        finally { GameStatics.ResetAll(); }
    }

    private static string? TagBelow(Vector3 p) =>
        Physics.Raycast(p, -Vector3.UnitY, out var hit, 10f) ? hit.Collider.Tag : null;

    // A keyboard player taps the arrow for most of a second with the throttle held, in the drivable scene with
    // its display: the car changes heading and carries on, it does not spin (steering builds up more slowly
    // the faster the car goes).
    [Theory]
    [InlineData(1, 75f)]
    [InlineData(1, 150f)]
    [InlineData(2, 150f)]
    [InlineData(3, 150f)]
    public void A_steering_tap_under_full_throttle_turns_the_car_without_spinning_it(int car, float tapAtKmh)
    {
        GameStatics.ResetAll();
        try
        {
            ProvingGround.Car = car;
            using var host = new HeadlessHost();
            GameScenes.RegisterAll();
            host.Load(ProvingGround.SceneIndex);
            host.Step(90);
            var body = GameObject.FindWithTag("Car")!.GetComponent<Rigidbody>()!;
            float Kmh() => body.Velocity.Length() * 3.6f;
            float Yaw() => body.Transform.EulerAngles.Y;

            host.Input.Hold(KeyCode.UpArrow);
            for (int f = 0; f < 60 * 20 && Kmh() < tapAtKmh; f++) host.Step();
            Assert.True(Kmh() >= tapAtKmh);
            float yaw0 = Yaw();
            host.Input.Hold(KeyCode.RightArrow);
            host.Step(50);
            host.Input.Release(KeyCode.RightArrow);
            float worst = 0f;
            for (int f = 0; f < 180; f++)
            {
                host.Step();
                worst = MathF.Max(worst, MathF.Abs(MathUtil.WrapAngle(Yaw() - yaw0)));
            }
            Assert.True(worst < 45f, $"heading swung {worst}° after the tap at {tapAtKmh} km/h");
            Assert.True(MathF.Abs(body.AngularVelocity.Y) < 0.2f, $"still yawing at {body.AngularVelocity.Y} rad/s");
            Assert.True(Kmh() > tapAtKmh * 0.8f);
        }
        finally { GameStatics.ResetAll(); }
    }
}
