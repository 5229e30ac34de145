using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

// Ground ray and spring/damper.
public sealed partial class Vex_RaycastWheel
{
    /// <summary>The ground hit kept this step (valid while <see cref="onGround"/>).</summary>
    internal RaycastHit groundHit;

    // Reused for the all-hits cast behind a trigger, so that path allocates nothing either.
    private readonly RaycastHit[] hitBuffer = new RaycastHit[32];

    /// <summary>
    /// Casts the ground ray; a trigger in front is looked past: the nearest solid hit along the same ray
    /// (default layers) is kept instead, or the wheel is in the air.
    /// </summary>
    internal bool FindGround(Vector3 origin, Vector3 direction, float length)
    {
        if (!Physics.Raycast(origin, direction, out var hit, length, wheelContactLayers)) return false;
        groundHit = hit;
        if (!hit.collider.isTrigger) return true;

        bool found = false;
        float limit = length;
        int count = Physics.RaycastNonAlloc(origin, direction, hitBuffer, length, LayerMask.DefaultRaycastLayers);
        for (int i = 0; i < count; i++)
        {
            ref var h = ref hitBuffer[i];
            if (h.collider.isTrigger || h.distance > limit) continue;
            groundHit = h;
            found = true;
            limit = h.distance;
        }
        return found;
    }

    /// <summary>Spring, damper and anti-roll force along the wheel's up axis (world); the load is the spring alone.</summary>
    internal Vector3 SuspensionForce()
    {
        normalForce = compression * fullCompressionSpringForce * Spring / 1000f;
        float f = suspensionForceInput + normalForce - damping * Vector3.Dot(localVelo, groundNormal);
        return up * f;
    }
}
