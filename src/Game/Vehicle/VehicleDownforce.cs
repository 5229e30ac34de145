using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

/// <summary>
/// Pushes the car body along this component's up axis with a force that grows with the square of the speed,
/// easing off while the driven wheels spin. A car may carry several, one at each point of the body.
/// </summary>
public sealed class VehicleDownforce : Component
{
    /// <summary>Force per (m/s)² along the component's up axis, N·s²/m²; negative pushes down.</summary>
    public float LiftCoefficient = -0.3f;
    /// <summary>Reduce the force while the driven wheels spin.</summary>
    public bool UseDynamicDownforce = true;
    /// <summary>Last force computed with the dynamic rule, N.</summary>
    public float DynamicDownforce;
    /// <summary>Last force applied, N, signed along the up axis.</summary>
    public float Lift;
    /// <summary>The drivetrain on the parents, linked at start; without one the component does nothing.</summary>
    public Drivetrain? Drivetrain;

    public override void Start() => Drivetrain = GetComponentInParent<Drivetrain>();

    public override void FixedUpdate()
    {
        var d = Drivetrain;
        if (d == null || d.MainRigidbody == null) return;
        Lift = ComputeLift(LiftCoefficient, d.MainRigidbody.Velocity.LengthSquared(), UseDynamicDownforce, d.SlipRatio);
        if (UseDynamicDownforce) DynamicDownforce = Lift;
        d.MainRigidbody.AddForceAtPosition(Lift * Transform.Up, Transform.Position);
    }

    /// <summary>
    /// Force along the up axis, N, for squared speed <paramref name="speedSquared"/> (m²/s²); with the dynamic rule
    /// a drive-slip sum above 1 divides it.
    /// </summary>
    public static float ComputeLift(float liftCoefficient, float speedSquared, bool dynamic, float driveSlip)
    {
        float l = liftCoefficient * speedSquared;
        if (dynamic && driveSlip > 1f) l /= driveSlip;
        return l;
    }
}
