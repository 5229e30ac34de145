using System.Numerics;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Wheels;

// Ground ray and spring/damper.
public sealed partial class RaycastWheel
{
    /// <summary>The ground hit kept this step (valid while <see cref="OnGround"/>).</summary>
    internal RaycastHit GroundHit;

    // Reused for the all-hits cast behind a trigger, so that path allocates nothing either.
    private readonly RaycastHit[] hitBuffer = new RaycastHit[32];

    /// <summary>
    /// Casts the ground ray; a trigger in front is looked past: the nearest solid hit along the same ray
    /// (default layers the ground ray sees) is kept instead, or the wheel is in the air. Never another car: the
    /// ground ray skips them, and so must the look past a trigger, or a car's step would depend on where another
    /// car's driver put it back earlier in the same step.
    /// </summary>
    internal bool FindGround(Vector3 origin, Vector3 direction, float length)
    {
        RaycastHit hit;
        bool any = Drivetrain != null
            ? Drivetrain.GroundRays.Cast(this, origin, direction, length, WheelContactLayers, out hit)
            : Physics.Raycast(origin, direction, out hit, length, WheelContactLayers);
        if (!any) return false;
        GroundHit = hit;
        if (!hit.Collider.IsTrigger) return true;

        return WheelForces.NearestSolidHit(origin, direction, length, hitBuffer, ref GroundHit, GripRuleLayers);
    }

    /// <summary>The default layers among those the ground ray sees: the look past a trigger and the grip rule's ray.</summary>
    private int GripRuleLayers => LayerMask.DefaultRaycastLayers & WheelContactLayers;

    /// <summary>Spring, damper and anti-roll force along the wheel's up axis (world); the load is the spring alone.</summary>
    internal Vector3 ComputeSuspensionForce()
    {
        NormalForce = Compression * FullCompressionSpringForce * Spring / 1000f;
        return WheelForces.SuspensionForce(Up, SuspensionForceInput, NormalForce, Damping, LocalVelo, GroundNormal);
    }
}
