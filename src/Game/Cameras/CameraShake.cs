using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>Shakes a camera rig's body in proportion to the car's speed: random downward pushes every few physics steps.</summary>
public sealed class CameraShake : Component
{
    public float ShakeFactor = 5f;
    public float Shake;
    /// <summary>Physics steps between pushes.</summary>
    public float UpdateFactor;
    public float UpdateF;
    public Drivetrain? Drivetrain;
    public Rigidbody? Rb;

    public override void Start()
    {
        Drivetrain = GetComponentInParent<Drivetrain>();
        Rb = GetComponent<Rigidbody>();
        UpdateF = UpdateFactor;
    }

    public override void FixedUpdate()
    {
        int k = Rand.Range(-1, 1); // −1 or 0
        Shake = ShakeFactor * (Drivetrain?.CurrentSpeed ?? 0) * k;
        if (UpdateFactor <= 0f)
        {
            Rb?.AddForce(-Transform.Up * MathF.Abs(Shake));
            UpdateFactor = UpdateF;
        }
        UpdateFactor -= 1f;
    }
}
