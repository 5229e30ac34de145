using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// Turns its object slowly about its own up axis (the showroom platform), by a rate per second of game time and
/// a step per frame; the pose it had when it started is the zero heading.
/// </summary>
public class Turntable : Component
{
    /// <summary>Turn rate, degrees per second of game time.</summary>
    public float DegreesPerSecond = 14f;
    /// <summary>Turn per rendered frame, degrees (independent of the frame time).</summary>
    public float DegreesPerFrame;
    /// <summary>Current heading, degrees.</summary>
    public float Angle;
    private Quaternion rest = Quaternion.Identity;

    public override void Awake() => rest = Transform.LocalRotation;

    public override void Update()
    {
        Angle = MathUtil.Wrap360(Angle + DegreesPerSecond * Time.DeltaTime + DegreesPerFrame);
        Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle * MathUtil.Deg2Rad);
    }
}
