using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

/// <summary>Turns the visible cockpit steering wheel with the drivetrain's steering command.</summary>
public sealed class SteeringWheel : Component, IPresentation
{
    public enum SteeringWheelRotateAround { XAxis = 0, YAxis = 1, ZAxis = 2 }

    /// <summary>The visible steering wheel (optional).</summary>
    public GameObject? WheelObject;
    public SteeringWheelRotateAround RotateAround = SteeringWheelRotateAround.XAxis;
    /// <summary>Degrees of wheel turn per unit of steering command.</summary>
    public float SteeringWheelAngleMultiplier = 200f;
    /// <summary>Follow rate per second.</summary>
    public float SteeringWheelSmoothing = 15f;
    /// <summary>Rest local rotation of the wheel, captured on the fly.</summary>
    public Quaternion OrgSteeringWheelRot;
    /// <summary>Smoothed steering command.</summary>
    public float SteerWheelInput;
    public Drivetrain Drivetrain = null!;
    // A wheel that rests at zero angles would otherwise be captured again every frame and wind up.
    private bool captured;

    public override void Start() => Drivetrain = GetComponent<Drivetrain>()!;

    public override void Update()
    {
        if (WheelObject == null || Drivetrain == null) return;
        Turn(Time.DeltaTime);
    }

    private void Turn(float dt)
    {
        var t = WheelObject!.Transform;
        if (!captured && MathUtil.ToEuler(OrgSteeringWheelRot) == Vector3.Zero)
        {
            OrgSteeringWheelRot = t.LocalRotation;
            captured = true;
        }
        SteerWheelInput = MathUtil.Lerp(SteerWheelInput, Drivetrain.SteerInput, SteeringWheelSmoothing * dt);
        Vector3 axis;
        switch (RotateAround)
        {
            case SteeringWheelRotateAround.XAxis: axis = Vector3.UnitX; break;
            case SteeringWheelRotateAround.YAxis: axis = Vector3.UnitY; break;
            case SteeringWheelRotateAround.ZAxis: axis = Vector3.UnitZ; break;
            default: return;
        }
        float deg = -SteerWheelInput * SteeringWheelAngleMultiplier;
        t.LocalRotation = OrgSteeringWheelRot * Quaternion.CreateFromAxisAngle(axis, deg * MathUtil.Deg2Rad);
    }
}
