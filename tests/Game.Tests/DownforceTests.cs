using System.Numerics;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class DownforceTests
{
    [Theory]
    [InlineData(50f, true, 0f, -750f)]   // 750 N towards the ground with the defaults
    [InlineData(50f, true, 1f, -750f)]   // a drive-slip sum of exactly 1 leaves it whole
    [InlineData(50f, true, 2f, -375f)]   // at 2 it is halved
    [InlineData(50f, false, 2f, -750f)]  // without the dynamic rule spin changes nothing
    [InlineData(50f, true, -3f, -750f)]  // reversing: the sum is negative, no reduction
    [InlineData(0f, true, 2f, 0f)]       // standstill
    public void Lift_grows_with_speed_squared_and_eases_with_wheel_spin(float speed, bool dynamic, float slip, float expected)
    {
        var d = new VehicleDownforce();
        Assert.Equal(expected, VehicleDownforce.ComputeLift(d.LiftCoefficient, speed * speed, dynamic, slip), 3);
    }

    [Theory]
    [InlineData(0f, -750f)]
    [InlineData(3.96f, -375f)] // two driven wheels at 3.96 slip: drive-slip sum 2 × (3.96 / 4 + 0.01) = 2
    public void On_a_car_it_pushes_the_body_along_its_down_axis(float wheelSlip, float expectedLift)
    {
        using var rig = new VehicleRig();
        var aero = new GameObject("aero", rig.Car.Transform);
        aero.Transform.LocalPosition = new Vector3(0f, 0.5f, 1.2f);
        var d = aero.AddComponent<VehicleDownforce>();
        rig.SetWheels(50f / 0.34f, wheelSlip);
        rig.Body.Velocity = new Vector3(0f, 0f, 50f);
        rig.Steps(1);
        float vy = rig.Body.Velocity.Y;
        rig.Steps(10);

        Assert.Same(rig.Drivetrain, d.Drivetrain);
        Assert.Equal(expectedLift, d.Lift, expectedLift * -0.01f);
        Assert.Equal(d.Lift, d.DynamicDownforce);
        // Ten steps of the force on a 1200 kg body, and nothing else pushing vertically.
        Assert.Equal(expectedLift / 1200f * 0.2f, rig.Body.Velocity.Y - vy, 0.002f);
    }

    [Fact]
    public void Without_a_drivetrain_it_does_nothing()
    {
        using var host = new HeadlessHost();
        var car = new GameObject("car");
        var body = car.AddComponent<Rigidbody>(r => { r.Mass = 1200f; r.UseGravity = false; });
        car.AddComponent<BoxCollider>();
        var d = new GameObject("aero", car.Transform).AddComponent<VehicleDownforce>();
        body.Velocity = new Vector3(0f, 0f, 50f);
        host.Step(10);
        Assert.Null(d.Drivetrain);
        Assert.Equal(0f, d.Lift);
        Assert.Equal(0f, body.Velocity.Y, 5);
    }
}
