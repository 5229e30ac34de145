using System.Numerics;
using VexGT.Online.Protocol;
using VexGT.Online.Race;

namespace VexGT.Game.Online;

/// <summary>
/// The last snapshots a client holds, for drawing the other cars a little in the past: between the two snapshots
/// either side of the moment asked for, or carried on from the newest by its velocity for a short while when the
/// next is late, then held.
/// </summary>
public sealed class SnapshotTimeline
{
    public const int Length = 32;
    private readonly Snapshot[] ring = new Snapshot[Length];
    private int count, newest = -1;

    /// <summary>Longest a car is carried on past the newest snapshot, in steps.</summary>
    public float MaxExtrapolationSteps { get; set; } = 0.25f / Wire.StepSeconds;

    public SnapshotTimeline()
    {
        for (int i = 0; i < Length; i++) ring[i] = new Snapshot();
    }

    public int Count => count;
    public uint NewestStep => count == 0 ? Wire.NoStep : ring[newest].Step;

    /// <summary>Keeps a copy of <paramref name="s"/>; snapshots must come in rising step order.</summary>
    public void Add(Snapshot s)
    {
        if (count > 0 && s.Step <= ring[newest].Step) return;
        newest = (newest + 1) % Length;
        s.CopyTo(ring[newest]);
        count = Math.Min(count + 1, Length);
    }

    /// <summary>The car of <paramref name="slot"/> at host step <paramref name="step"/> (fractional); false before any snapshot.</summary>
    public bool Sample(int slot, double step, out CarState car)
    {
        car = default;
        if (count == 0) return false;
        var last = ring[newest];
        if (slot >= last.CarCount) return false;
        if (step >= last.Step)
        {
            car = last.Cars[slot];
            float ahead = (float)Math.Min(step - last.Step, MaxExtrapolationSteps);
            car.Position += car.Velocity * (ahead * Wire.StepSeconds);
            if (car.AngularVelocity.LengthSquared() > 0)
            {
                float angle = car.AngularVelocity.Length() * ahead * Wire.StepSeconds;
                car.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(car.AngularVelocity), angle) * car.Rotation);
            }
            return true;
        }
        // Newest to oldest: the first snapshot at or before the step, and the one after it.
        var after = last;
        for (int k = 1; k < count; k++)
        {
            var before = ring[(newest - k + Length) % Length];
            if (before.Step <= step)
            {
                if (slot >= before.CarCount) { car = after.Cars[slot]; return true; }
                float t = (float)((step - before.Step) / (after.Step - before.Step));
                ref var a = ref before.Cars[slot];
                ref var b = ref after.Cars[slot];
                car = t < 0.5f ? a : b;
                car.Position = Vector3.Lerp(a.Position, b.Position, t);
                car.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
                car.Velocity = Vector3.Lerp(a.Velocity, b.Velocity, t);
                car.AngularVelocity = Vector3.Lerp(a.AngularVelocity, b.AngularVelocity, t);
                return true;
            }
            after = before;
        }
        car = after.Cars[slot];
        return true;
    }
}
