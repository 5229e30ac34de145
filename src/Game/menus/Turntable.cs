using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Turns its object slowly about the vertical axis (the showroom platform).</summary>
public sealed class Turntable : Component
{
    /// <summary>Turn rate, degrees per second of game time.</summary>
    public float degreesPerSecond = 14f;
    /// <summary>Current heading, degrees.</summary>
    public float angle;

    public override void Update()
    {
        angle = MathUtil.Wrap360(angle + degreesPerSecond * Time.deltaTime);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
    }
}
