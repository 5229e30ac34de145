using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Pushes the car body along this component's up axis with a force that grows with the square of the speed,
/// easing off while the driven wheels spin. A car may carry several, one at each point of the body.
/// </summary>
public sealed class Vex_VehicleDownforce : Component
{
    /// <summary>Force per (m/s)² along the component's up axis, N·s²/m²; negative pushes down.</summary>
    public float liftCoefficient = -0.3f;
    /// <summary>Reduce the force while the driven wheels spin.</summary>
    public bool useDynamicDownforce = true;
    /// <summary>Last force computed with the dynamic rule, N.</summary>
    public float dynamicDownforce;
    /// <summary>Last force applied, N, signed along the up axis.</summary>
    public float lift;
}
