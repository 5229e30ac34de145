namespace VexGT.Game.Vehicle;

/// <summary>
/// The pedals and stick of a car that is not the player's, written by whoever drives it (the autopilot, a
/// computer driver's bridge) and read by that car's controller alone, in the game controller's terms.
/// </summary>
public sealed class HandedInputs
{
    /// <summary>Throttle and brake pedals, 0..1.</summary>
    public float Throttle, Brake;
    /// <summary>Steering stick, −1 (left) .. 1 (right); inside ±0.1 the controller keeps its last steering.</summary>
    public float Steer;
    public bool Handbrake;
    /// <summary>Set for one frame to shift the manual gearbox.</summary>
    public bool ShiftUp, ShiftDown;

    public void Release()
    {
        Throttle = Brake = Steer = 0f;
        Handbrake = ShiftUp = ShiftDown = false;
    }
}
