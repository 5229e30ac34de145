using System.Numerics;
using VexGT.Game.RaceNet;
using VexGT.Platform;

namespace VexGT.Game.Racing.Drivers;

/// <summary>Where a race car is on the racing line, worked out once per physics step for every car of the race.</summary>
public struct LinePlace
{
    /// <summary>Racing-line sample nearest the car (-1: not placed yet).</summary>
    public int Index;
    /// <summary>Arc length along the line, metres.</summary>
    public float Arc;
    /// <summary>Metres right of the line.</summary>
    public float Lateral;
    /// <summary>Speed along the line, m/s.</summary>
    public float Speed;
    /// <summary>Arc length driven since the start, counting every lap (negative while going backwards from the grid).</summary>
    public float Travel;

    /// <summary>The car was moved, not driven, since the last update.</summary>
    public bool Moved;
    /// <summary>Distance from the line beyond which the place is searched for round the whole lap, metres.</summary>
    public const float FarFromLine = 30f;
    /// <summary>Farthest a car drives in one update, metres.</summary>
    public const float MaxStep = 30f;

    public static LinePlace None => new() { Index = -1 };

    public void Update(RacingLine line, Vector3 position, Vector3 velocity)
    {
        float before = Arc;
        bool first = Index < 0;
        Index = line.NearestIndex(position, Index);
        // Far from the line's nearest point near the last one: the car was moved, so the whole line is searched.
        var near = line.Points[Index];
        if (!first && (near.X - position.X) * (near.X - position.X) + (near.Z - position.Z) * (near.Z - position.Z) > FarFromLine * FarFromLine)
            Index = line.NearestIndex(position);
        Arc = line.S[Index];
        var tangent = line.TangentAtS(Arc);
        var right = Vector3.Normalize(new Vector3(tangent.Z, 0f, -tangent.X));
        var d = position - line.Points[Index];
        Lateral = d.X * right.X + d.Z * right.Z;
        Speed = Vector3.Dot(velocity, tangent);
        if (first) return;
        float step = Arc - before;
        if (step > line.Length * 0.5f) step -= line.Length;
        else if (step < -line.Length * 0.5f) step += line.Length;
        // No car covers that in a step: it was moved (put back, or placed by hand), not driven.
        Moved = MathF.Abs(step) > MaxStep;
        if (!Moved) Travel += step;
    }

    /// <summary>Arc length from this place to <paramref name="other"/>, in (−half a lap, half a lap].</summary>
    public readonly float AheadOf(in LinePlace other, float lapLength)
    {
        float d = other.Arc - Arc;
        if (d > lapLength * 0.5f) d -= lapLength;
        else if (d <= -lapLength * 0.5f) d += lapLength;
        return d;
    }
}

/// <summary>
/// A computer Driver: the autopilot's law on the circuit's racing line, at a pace set by the opponent strength,
/// with the racecraft of a Driver in traffic on top (a speed held down by the car ahead by time to contact, a
/// line beside it to pass on, room left to a car alongside) and a recovery that always ends: a short, bounded
/// reverse, a pull away with the wheels turned free, and, when that fails, the car put back on the racing line at
/// the last mark it passed, passing through other cars until it is clear. It holds no reference to the scene:
/// the race component hands it the car and the field each step.
/// </summary>
public sealed class ComputerDriver
{
    /// <summary>Length of a car for following, nose to tail from centre to centre, metres.</summary>
    public const float CarLength = 4.8f;
    /// <summary>Lateral distance within which a car ahead is in the way, metres (two half widths and a little air).</summary>
    public const float Corridor = 2.7f;
    /// <summary>Lateral distance kept to a car alongside, metres.</summary>
    public const float SideGap = 2.7f;
    /// <summary>How far ahead cars are looked at, metres.</summary>
    public const float LookAhead = 90f;
    /// <summary>Speed given up per metre too close to the car ahead, m/s.</summary>
    public const float BackOff = 1.5f;
    /// <summary>Seconds a driver takes to answer the car ahead braking.</summary>
    public const float Reaction = 0.2f;
    /// <summary>Offset from the car ahead's line when passing it, metres.</summary>
    public const float PassOffset = 3.1f;
    /// <summary>Rate the Driver moves across the road, m/s (faster when a car alongside pushes).</summary>
    public const float DriftRate = 1.6f, DodgeRate = 4f;
    /// <summary>Clearance kept from the road's edge when choosing a line, metres.</summary>
    public const float EdgeMargin = 1.4f;

    /// <summary>Speed below which the car counts as standing, m/s; and seconds stood before it backs out.</summary>
    public const float StandSpeed = 1f, StandSeconds = 1.2f;
    /// <summary>A reverse lasts at most this long (s) or this far (m).</summary>
    public const float ReverseSeconds = 1.6f, ReverseMetres = 4f;
    /// <summary>Seconds of pulling away with the wheels turned free after a reverse.</summary>
    public const float FreeSeconds = 2f;
    /// <summary>Back-outs without 30 m of progress before the car is put back on the line.</summary>
    public const int Attempts = 2;
    /// <summary>Seconds without progress, or metres behind its furthest point, before the car is put back.</summary>
    public const float NoProgressSeconds = 3f, BackwardsMetres = 25f;
    /// <summary>Seconds pointing the wrong way at speed before the car is put back.</summary>
    public const float WrongWaySeconds = 2.5f;
    /// <summary>Distance to the nearest car at which a put-back car collides again, metres.</summary>
    public const float ClearDistance = 8f;
    /// <summary>The racing line's marks a car is put back at are this far apart, metres.</summary>
    public const float MarkSpacing = 10f;

    private enum Phase { Drive, Reverse, Free }

    private readonly RacingLine line;
    private readonly AutopilotTuning tuning;
    private AutopilotMemory memory = AutopilotMemory.Fresh;
    private Phase phase;
    private float phaseTime, still, noProgress, wrongWay, best = float.NegativeInfinity, attemptBase;
    private int attempts;
    private Vector3 phaseFrom;
    private float offset;
    private bool offsetSet;
    private int passSide;
    private float holderSpeed;
    private static readonly List<RaceEntrant> noOne = new();

    public ComputerDriver(RacingLine line, AutopilotTuning tuning)
    {
        this.line = line;
        this.tuning = tuning;
    }

    /// <summary>Times the car was put back on the line.</summary>
    public int Resets { get; private set; }
    /// <summary>Back-outs started.</summary>
    public int Reversals { get; private set; }
    /// <summary>The car passes through other cars (it was just put back).</summary>
    public bool Ghost { get; private set; }
    /// <summary>Metres right of the racing line the Driver is aiming at.</summary>
    public float Offset => offset;

    /// <summary>
    /// What the computer car's target speeds are raised by to lap at the autopilot's pace: it hands the wheels its
    /// commands at each physics step through the race inputs, where the autopilot's go through the pad and the
    /// Driver input, whose pedals and steering let go more slowly; measured on a clear track, the same for every circuit.
    /// </summary>
    public const float PaceMatch = 1.015f;

    /// <summary>The tuning of a field at <paramref name="strength"/> (1 = the autopilot's pace).</summary>
    public static AutopilotTuning TuningFor(float strength)
    {
        var t = new AutopilotTuning();
        t.SpeedScale *= strength * PaceMatch;
        t.BrakingDecel *= MathF.Min(1f, strength);
        return t;
    }

    /// <summary>
    /// One physics step's inputs for the car <paramref name="me"/> (its place must be up to date) among
    /// <paramref name="field"/>. Throttle −1 is reverse; steering is the wheels' share of full lock.
    /// </summary>
    public (float throttle, float brake, float steer) Step(RaceEntrant me, in AutopilotCar car, List<RaceEntrant> field, bool racing, float dt)
    {
        ref readonly var place = ref me.Place;
        float speed = car.Velocity.Length();
        float cap = Racecraft(me, field, speed, dt);
        // Waiting behind a moving car is not being stuck; behind one that stands, it is.
        if (racing && Watch(me, place, car, speed, dt, field, held: cap < 3f && holderSpeed > 2f)) return (0f, 1f, 0f);
        var c = car;
        c.LateralOffset = offset;
        c.Direct = true;
        if (float.IsFinite(cap)) c.SpeedCap = cap;
        var command = AutopilotLaw.Drive(c, line, tuning, ref memory);

        if (phase == Phase.Reverse) return (-1f, 0f, ReverseSteer(command.HeadingError));
        if (phase == Phase.Free)
        {
            // Pulling away from what held it: the wheels turned hard towards where the road goes, gently on the power.
            phaseTime += dt;
            float steer = MathF.Abs(command.HeadingError) > 0.25f ? MathF.Sign(command.HeadingError) : command.Steer;
            if (phaseTime >= FreeSeconds) phase = Phase.Drive;
            return (MathF.Min(command.Throttle, 0.7f) + 0.3f, 0f, steer);
        }
        return (command.Throttle, command.Brake, command.Steer);
    }

    /// <summary>
    /// Traffic: moves the line the Driver aims at (<see cref="Offset"/>) to pass the car ahead on the side with room
    /// and away from a car alongside, and returns the highest speed the cars ahead allow now (infinity for none).
    /// </summary>
    public float Racecraft(RaceEntrant me, List<RaceEntrant> field, float speed, float dt)
    {
        ref readonly var place = ref me.Place;
        if (place.Index < 0) return float.PositiveInfinity;
        if (!offsetSet) { offset = place.Lateral; offsetSet = true; }
        float decel = tuning.BrakingDecel * 0.85f;
        float lo = float.NegativeInfinity, hi = float.PositiveInfinity, cap = float.PositiveInfinity;
        RaceEntrant? blocker = null;
        float blockerGap = float.MaxValue;
        holderSpeed = 0f;
        // A car just put back drives through the others until it is clear of them.
        if (me.IsGhost) field = noOne;
        foreach (var other in field)
        {
            if (other == me || other.Place.Index < 0 || other.IsGhost) continue;
            float ds = place.AheadOf(other.Place, line.Length);
            float dl = other.Place.Lateral - place.Lateral;
            if (ds > -CarLength && ds < CarLength && MathF.Abs(dl) < SideGap + 0.6f && MathF.Abs(dl) > 0.8f)
            {
                if (dl > 0f) hi = MathF.Min(hi, other.Place.Lateral - SideGap);
                else lo = MathF.Max(lo, other.Place.Lateral + SideGap);
            }
            if (ds <= 0.5f || ds > LookAhead) continue;
            // Aimed-at and present line both count: a car drifting towards our line is in the way too.
            if (MathF.Abs(dl) > Corridor && MathF.Abs(other.Place.Lateral - offset) > Corridor) continue;
            float gap = ds - CarLength;
            float theirs = MathF.Max(0f, other.Place.Speed);
            // Never closer than we could stop in behind it were it to brake as hard as we can, with a moment to
            // react; closer than that already, drop back.
            float room = gap - 1.5f - Reaction * speed;
            float allowed = room >= 0f ? MathF.Sqrt(theirs * theirs + 2f * decel * room) : MathF.Max(0f, theirs + BackOff * room);
            if (allowed < cap) { cap = allowed; holderSpeed = theirs; }
            if (gap < blockerGap) { blockerGap = gap; blocker = other; }
        }

        // Room across the road here (relative to the racing line) and how much of it a bend lets us use.
        int i = place.Index;
        float centre = -line.Offsets[i], half = line.HalfWidth[i] - EdgeMargin;
        float roadLo = centre - half, roadHi = centre + half;
        float bend = 0f;
        for (int k = 0; k < 12; k++) bend = MathF.Max(bend, MathF.Abs(line.Curvature[(i + k * 3) % line.Count]));
        float reach = Math.Clamp((1f / MathF.Max(bend, 1e-4f) - 80f) / 220f, 0.15f, 1f) * (PassOffset + 0.5f);

        float pace = line.TargetSpeedAtS(place.Arc) * tuning.SpeedScale;
        float want = 0f;
        if (blocker != null && cap < pace - 0.5f && blockerGap < 40f)
        {
            float their = blocker.Place.Lateral;
            float left = their - PassOffset, right = their + PassOffset;
            bool leftOk = left >= roadLo && left >= -reach, rightOk = right <= roadHi && right <= reach;
            if (passSide == 0 || (passSide < 0 && !leftOk) || (passSide > 0 && !rightOk))
                passSide = leftOk && rightOk ? (MathF.Abs(left - place.Lateral) <= MathF.Abs(right - place.Lateral) ? -1 : 1)
                    : leftOk ? -1 : rightOk ? 1 : 0;
            want = passSide < 0 ? left : passSide > 0 ? right : 0f;
        }
        else passSide = 0;
        want = Math.Clamp(want, -reach, reach);
        bool pushed = lo <= hi && (want < lo || want > hi);
        want = lo > hi ? (lo + hi) * 0.5f : Math.Clamp(want, lo, hi);
        want = Math.Clamp(want, roadLo, roadHi);
        float rate = (pushed ? DodgeRate : DriftRate) * dt;
        offset = Math.Clamp(want, offset - rate, offset + rate);
        return cap;
    }

    /// <summary>
    /// The stuck watch: standing, reversing and putting the car back. Returns true when the car was put back this
    /// step (it then stands still for the step).
    /// </summary>
    private bool Watch(RaceEntrant me, in LinePlace place, in AutopilotCar car, float speed, float dt, List<RaceEntrant> field, bool held)
    {
        if (place.Moved) best = attemptBase = place.Travel;
        if (place.Travel > best + 0.5f || float.IsNegativeInfinity(best))
        {
            best = MathF.Max(best, place.Travel);
            noProgress = 0f;
        }
        else noProgress += dt;
        if (best - attemptBase > 30f) { attempts = 0; attemptBase = best; }

        var tangent = line.TangentAtS(place.Arc);
        bool backwards = Vector3.Dot(car.Forward, tangent) < -0.5f && Vector3.Dot(car.Velocity, tangent) < -1f;
        wrongWay = backwards ? wrongWay + dt : 0f;

        if (Ghost)
        {
            float nearest = float.MaxValue;
            foreach (var other in field)
                if (other != me) nearest = MathF.Min(nearest, Vector3.DistanceSquared(other.Transform.Position, car.Position));
            if (nearest > ClearDistance * ClearDistance) SetGhost(me, false);
        }

        bool reset = noProgress > NoProgressSeconds || best - place.Travel > BackwardsMetres || wrongWay > WrongWaySeconds;
        switch (phase)
        {
            case Phase.Drive:
                // Waiting behind a car is not being stuck.
                still = speed < StandSpeed && !held ? still + dt : 0f;
                if (still > StandSeconds)
                {
                    still = 0f;
                    if (++attempts > Attempts) { reset = true; break; }
                    phase = Phase.Reverse;
                    phaseTime = 0f;
                    phaseFrom = car.Position;
                    Reversals++;
                }
                break;
            case Phase.Reverse:
                phaseTime += dt;
                if (phaseTime >= ReverseSeconds || Vector3.DistanceSquared(car.Position, phaseFrom) > ReverseMetres * ReverseMetres)
                {
                    phase = Phase.Free;
                    phaseTime = 0f;
                }
                break;
        }
        if (reset)
        {
            PutBack(me, place);
            return true;
        }
        return false;
    }

    /// <summary>Backing out: full reverse, the wheels turned so that the nose swings towards the road's direction.</summary>
    public bool Reversing => phase == Phase.Reverse;

    /// <summary>The steering of a back-out, from the heading error to the line (positive: the line turns right).</summary>
    public static float ReverseSteer(float heading) => -MathF.Sign(heading);

    private void PutBack(RaceEntrant me, in LinePlace place)
    {
        float bestArc = line.Wrap(place.Arc + (best - place.Travel));
        float arc = MathF.Floor(bestArc / MarkSpacing) * MarkSpacing;
        var p = line.PositionAtS(arc) + new Vector3(0f, 0.6f, 0f);
        var fwd = line.TangentAtS(arc);
        var t = me.Transform;
        t.SetPositionAndRotation(p, MathUtil.LookRotation(new Vector3(fwd.X, 0f, fwd.Z), Vector3.UnitY));
        if (me.RigidBody != null)
        {
            me.RigidBody.Velocity = Vector3.Zero;
            me.RigidBody.AngularVelocity = Vector3.Zero;
        }
        me.Place = LinePlace.None;
        me.Place.Update(line, p, Vector3.Zero);
        me.Place.Travel = best - line.Wrap(bestArc - arc);
        memory = AutopilotMemory.Fresh;
        phase = Phase.Drive;
        still = noProgress = wrongWay = 0f;
        attempts = 0;
        attemptBase = best;
        offset = 0f;
        passSide = 0;
        Resets++;
        SetGhost(me, true);
        Log.Debug($"{me.DriverName} was put back on the racing line at {arc:F0} m");
    }

    private void SetGhost(RaceEntrant me, bool on)
    {
        Ghost = on;
        me.IsGhost = on;
        if (me.RigidBody != null) me.RigidBody.PassThroughBodies = on;
    }
}
