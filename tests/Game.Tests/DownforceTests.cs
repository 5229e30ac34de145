using VexGT.Game;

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
        var d = new Vex_VehicleDownforce();
        Assert.Equal(expected, Vex_VehicleDownforce.Lift(d.liftCoefficient, speed * speed, dynamic, slip), 3);
    }
}
