namespace VexGT.Game.Vehicle.Powertrain;

/// <summary>One entry of a car's wheel list: the wheel and whether the engine drives it.</summary>
/// <typeparam name="TWheel">The car's wheel type.</typeparam>
public class WheelSlot<TWheel> where TWheel : class
{
    public TWheel Wheel = null!;
    public bool IsPowered;
}
