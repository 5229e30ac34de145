using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Turns the visible cockpit steering wheel with the drivetrain's steering command.</summary>
public sealed class Vex_SteeringWheel : Component
{
    public enum SteeringWheelRotateAround { XAxis = 0, YAxis = 1, ZAxis = 2 }

    /// <summary>The visible steering wheel (optional).</summary>
    public GameObject? SteeringWheel;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.XAxis;
    /// <summary>Degrees of wheel turn per unit of steering command.</summary>
    public float steeringWheelAngleMultiplier = 200f;
    /// <summary>Follow rate per second.</summary>
    public float SteeringWheelSmoothing = 15f;
    /// <summary>Rest local rotation of the wheel, captured on the fly.</summary>
    public Quaternion orgSteeringWheelRot;
    /// <summary>Smoothed steering command.</summary>
    public float SteerWheelInput;
    public Vex_Drivetrain drivetrain = null!;
    // A wheel that rests at zero angles would otherwise be captured again every frame and wind up.
    private bool captured;

    public override void Start() => drivetrain = GetComponent<Vex_Drivetrain>()!;

    public override void Update()
    {
        if (SteeringWheel == null || drivetrain == null) return;
        Steeringwheel(Time.deltaTime);
    }

    private void Steeringwheel(float dt)
    {
        var t = SteeringWheel!.transform;
        if (!captured && MathUtil.ToEuler(orgSteeringWheelRot) == Vector3.Zero)
        {
            orgSteeringWheelRot = t.localRotation;
            captured = true;
        }
        SteerWheelInput = MathUtil.Lerp(SteerWheelInput, drivetrain.steerInput, SteeringWheelSmoothing * dt);
        Vector3 axis;
        switch (steeringWheelRotateAround)
        {
            case SteeringWheelRotateAround.XAxis: axis = Vector3.UnitX; break;
            case SteeringWheelRotateAround.YAxis: axis = Vector3.UnitY; break;
            case SteeringWheelRotateAround.ZAxis: axis = Vector3.UnitZ; break;
            default: return;
        }
        float deg = -SteerWheelInput * steeringWheelAngleMultiplier;
        t.localRotation = orgSteeringWheelRot * Quaternion.CreateFromAxisAngle(axis, deg * MathUtil.Deg2Rad);
    }
}
