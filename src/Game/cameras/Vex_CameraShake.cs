using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Shakes a camera rig's body in proportion to the car's speed: random downward pushes every few physics steps.</summary>
public sealed class Vex_CameraShake : Component
{
    public float shakeFactor = 5f;
    public float shake;
    /// <summary>Physics steps between pushes.</summary>
    public float updateFactor;
    public float updateF;
    public Vex_Drivetrain? drivetrain;
    public Rigidbody? rb;

    public override void Start()
    {
        drivetrain = GetComponentInParent<Vex_Drivetrain>();
        rb = GetComponent<Rigidbody>();
        updateF = updateFactor;
    }

    public override void FixedUpdate()
    {
        int k = Rand.Range(-1, 1); // −1 or 0
        shake = shakeFactor * (drivetrain?.currentSpeed ?? 0) * k;
        if (updateFactor <= 0f)
        {
            rb?.AddForce(-transform.up * MathF.Abs(shake));
            updateFactor = updateF;
        }
        updateFactor -= 1f;
    }
}
