using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The in-race display. Only the fields the driver input reads live here so far.</summary>
public sealed partial class Vex_Canvas : Component
{
    /// <summary>Steering mode: 0 buttons, 1 tilt, 2 slider.</summary>
    public int Maincontroller;
    /// <summary>0 lets the touch pedal buttons act; any other value selects the throttle-slider mode.</summary>
    public int Throttlecontroller;
    /// <summary>The steering slider's value.</summary>
    public float NewSteering;
    /// <summary>Steering sensitivity (5 on first start).</summary>
    public float GlobalSensivity = 5f;
}
