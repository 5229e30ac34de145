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
    /// (default layers) is kept instead, or the wheel is in the air.
    /// </summary>
    internal bool FindGround(Vector3 origin, Vector3 direction, float length)
    {
        if (!Physics.Raycast(origin, direction, out var hit, length, WheelContactLayers)) return false;
        GroundHit = hit;
        if (!hit.Collider.IsTrigger) return true;

        bool found = false;
        float limit = length;
        int count = Physics.RaycastNonAlloc(origin, direction, hitBuffer, length, LayerMask.DefaultRaycastLayers);
        for (int i = 0; i < count; i++)
        {
            ref var h = ref hitBuffer[i];
            if (h.Collider.IsTrigger || h.Distance > limit) continue;
            GroundHit = h;
            found = true;
            limit = h.Distance;
        }
        return found;
    }

    /// <summary>Spring, damper and anti-roll force along the wheel's up axis (world); the load is the spring alone.</summary>
    internal Vector3 ComputeSuspensionForce()
    {
        NormalForce = Compression * FullCompressionSpringForce * Spring / 1000f;
        float f = SuspensionForceInput + NormalForce - Damping * Vector3.Dot(LocalVelo, GroundNormal);
        return Up * f;
    }
}
