using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Turns its object slowly about its own up axis (the showroom platform), by a rate per second of game time and
/// a step per frame; the pose it had when it started is the zero heading.
/// </summary>
public class Turntable : Component
{
    /// <summary>Turn rate, degrees per second of game time.</summary>
    public float degreesPerSecond = 14f;
    /// <summary>Turn per rendered frame, degrees (independent of the frame time).</summary>
    public float degreesPerFrame;
    /// <summary>Current heading, degrees.</summary>
    public float angle;
    private Quaternion rest = Quaternion.Identity;

    public override void Awake() => rest = transform.localRotation;

    public override void Update()
    {
        angle = MathUtil.Wrap360(angle + degreesPerSecond * Time.deltaTime + degreesPerFrame);
        transform.localRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
    }
}
