using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Wheels;

/// <summary>
/// The ground rays of one car's wheels, cast as one group the first time a wheel asks in a physics step: the
/// circuit's triangle tree is searched once for the box round the four short rays instead of once per ray. A wheel
/// whose ray is not the one cast for it (the car was moved in between, another layer mask) casts on its own, so the
/// answer is always what its own ray cast would give.
/// </summary>
internal sealed class WheelGroundRays
{
    private readonly List<RaycastWheel> wheels = new(4);
    private Vector3[] origins = new Vector3[4], directions = new Vector3[4];
    private float[] lengths = new float[4];
    private RaycastHit[] hits = new RaycastHit[4];
    private int hitMask;
    private long castAt = -1;
    private int layerMask;

    /// <summary>Adds a wheel; wheels on another layer mask than the first cast alone.</summary>
    public void Join(RaycastWheel wheel)
    {
        if (wheels.Contains(wheel) || wheels.Count >= Physics.MaxGroupRays) return;
        if (wheels.Count == 0) layerMask = wheel.WheelContactLayers;
        else if (wheel.WheelContactLayers != layerMask) return;
        wheels.Add(wheel);
        if (wheels.Count > origins.Length)
        {
            Array.Resize(ref origins, wheels.Count * 2); Array.Resize(ref directions, wheels.Count * 2);
            Array.Resize(ref lengths, wheels.Count * 2); Array.Resize(ref hits, wheels.Count * 2);
        }
        castAt = -1;
    }

    /// <summary>The nearest hit of <paramref name="wheel"/>'s ground ray this step, as <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int)"/> finds it.</summary>
    public bool Cast(RaycastWheel wheel, Vector3 origin, Vector3 direction, float length, int mask, out RaycastHit hit)
    {
        int k = wheels.IndexOf(wheel);
        if (k >= 0 && mask == layerMask)
        {
            long step = Time.PhysicsSteps;
            if (castAt != step)
            {
                for (int i = 0; i < wheels.Count; i++)
                {
                    var w = wheels[i];
                    origins[i] = w.Transform.Position;
                    directions[i] = -w.Transform.Up;
                    lengths[i] = w.SuspensionTravel + w.Radius;
                }
                int n = wheels.Count;
                hitMask = Physics.RaycastCluster(origins.AsSpan(0, n), directions.AsSpan(0, n), lengths.AsSpan(0, n), hits.AsSpan(0, n), layerMask);
                castAt = step;
            }
            if (origins[k] == origin && directions[k] == direction && lengths[k] == length)
            {
                hit = hits[k];
                return (hitMask & (1 << k)) != 0;
            }
        }
        return Physics.Raycast(origin, direction, out hit, length, mask);
    }
}
