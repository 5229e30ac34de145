using System.Numerics;
using VexGT.Online.Race;

namespace VexGT.Game.Online;

/// <summary>
/// Keeps the own car's predicted state at each step and compares it with the host's when its snapshot comes. The
/// difference on the ground is put right in the physics: velocity and yaw rate at once (they are not seen), place and
/// heading a share per step, so the car is never seen to jump; height, pitch and roll are left to the springs.
/// Rolling the world back and replaying the unacknowledged steps would mean stepping every car's physics several
/// times a frame; the car's own step is the same on both ends for the same controls, so what is left to correct is
/// small (a contact the two ends saw differently, a lost packet).
/// </summary>
public sealed class Reconciler
{
    public const int HistoryLength = 256;
    /// <summary>Share of the remaining position and heading error put right per step (about 150 ms to settle).</summary>
    public const float ShareLeftPerStep = 0.2f;
    /// <summary>Differences below these are quantisation, not error: chasing them would only add noise.</summary>
    public const float PositionTolerance = 0.004f, VelocityTolerance = 0.03f, AngleTolerance = 0.003f;
    /// <summary>Most a correction moves the car in one step, metres (5 m/s).</summary>
    public const float MaxStepMove = 0.1f;
    /// <summary>An error this large (metres) is a different race, not a drift: taken at once.</summary>
    public const float SnapDistance = 4f;

    private struct Entry
    {
        public uint Step;
        public CarState State;
        // Corrections applied up to this step, so a later comparison counts only what was not put right yet.
        public Vector3 AppliedPosition, AppliedVelocity, AppliedSpin, AppliedTurn;
    }

    private readonly Entry[] history = new Entry[HistoryLength];
    private Vector3 appliedPosition, appliedVelocity, appliedSpin, appliedTurn;
    private Vector3 pendingPosition, pendingTurn, pendingVelocity, pendingSpin;
    private uint settleStep;

    public Reconciler()
    {
        for (int i = 0; i < history.Length; i++) history[i].Step = uint.MaxValue;
    }

    /// <summary>Distance between the predicted and the host's position at each compared step, metres.</summary>
    public List<float> Errors { get; } = new();
    public int Corrections { get; private set; }
    /// <summary>Largest move of the car in one step by a correction, metres: what a player could see jump.</summary>
    public float LargestStepCorrection { get; private set; }
    /// <summary>Errors taken at once (the host's car was somewhere else altogether, as after a put-back).</summary>
    public int Snaps { get; private set; }

    /// <summary>The own car's state after step <paramref name="step"/>, as drawn.</summary>
    public void Record(uint step, in CarState predicted)
    {
        ref var e = ref history[step % HistoryLength];
        e.Step = step;
        e.State = predicted;
        e.AppliedPosition = appliedPosition;
        e.AppliedVelocity = appliedVelocity;
        e.AppliedSpin = appliedSpin;
        e.AppliedTurn = appliedTurn;
    }

    /// <summary>Compares the host's state at <paramref name="step"/> with the prediction; false if that step is not held.</summary>
    /// <param name="now">The client's step now. A correction taken now is judged only by snapshots of steps
    /// predicted after it: the ones before it still show the error it answers, and taking them too would correct the
    /// same error again and again over a long round trip (and set the car swinging).</param>
    public bool Compare(uint step, in CarState host, bool counted = true, uint now = 0)
    {
        ref var e = ref history[step % HistoryLength];
        if (e.Step != step) return false;
        if (counted) Errors.Add(Vector3.Distance(host.Position, e.State.Position));
        if (step < settleStep) return true;
        var position = host.Position - e.State.Position - (appliedPosition - e.AppliedPosition);
        var velocity = host.Velocity - e.State.Velocity - (appliedVelocity - e.AppliedVelocity);
        var spin = host.AngularVelocity - e.State.AngularVelocity - (appliedSpin - e.AppliedSpin);
        var turn = RotationVector(host.Rotation * Quaternion.Conjugate(e.State.Rotation)) - (appliedTurn - e.AppliedTurn);
        if (position.Length() <= SnapDistance)
        {
            // Height, pitch and roll belong to the springs: they swing several times a second, so an error of theirs
            // read a few steps late has the opposite sign by the time it lands, and put right it rocks the car harder
            // each time (on a kerb, until it spins). The road holds them to the host's by itself; what drifts is the
            // car's place, heading and motion on the ground.
            position.Y = velocity.Y = 0f;
            spin = new Vector3(0f, spin.Y, 0f);
            turn = new Vector3(0f, turn.Y, 0f);
        }
        bool off = position.Length() > PositionTolerance || velocity.Length() > VelocityTolerance || turn.Length() > AngleTolerance
            || spin.Length() > VelocityTolerance;
        if (!off) { pendingPosition = pendingTurn = pendingVelocity = pendingSpin = Vector3.Zero; return true; }
        Corrections++;
        settleStep = now + 1;
        pendingPosition = position;
        pendingTurn = turn;
        pendingVelocity = velocity;
        pendingSpin = spin;
        return true;
    }

    /// <summary>What to add to the car's state before this step's physics.</summary>
    public (Vector3 Position, Quaternion Turn, Vector3 Velocity, Vector3 Spin) TakeShare()
    {
        float share = pendingPosition.Length() > SnapDistance ? 1f : ShareLeftPerStep;
        var p = pendingPosition * share;
        if (share == 1f) Snaps++;
        else
        {
            // A large error (a contact the two ends saw differently) is walked off at a pace the eye takes for the
            // car's own motion, not in a visible jump; the velocity, put right at once, already runs parallel.
            float move = p.Length();
            if (move > MaxStepMove) p *= MaxStepMove / move;
            LargestStepCorrection = MathF.Max(LargestStepCorrection, MathF.Min(move, MaxStepMove));
        }
        var r = pendingTurn * share;
        var v = pendingVelocity;
        var w = pendingSpin;
        pendingPosition -= p;
        pendingTurn -= r;
        pendingVelocity = pendingSpin = Vector3.Zero;
        appliedPosition += p;
        appliedTurn += r;
        appliedVelocity += v;
        appliedSpin += w;
        return (p, FromRotationVector(r), v, w);
    }

    public bool Pending => pendingPosition != Vector3.Zero || pendingTurn != Vector3.Zero || pendingVelocity != Vector3.Zero || pendingSpin != Vector3.Zero;

    internal static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-7f) return 2f * v;
        return v / s * (2f * MathF.Atan2(s, q.W));
    }

    internal static Quaternion FromRotationVector(Vector3 r)
    {
        float angle = r.Length();
        return angle < 1e-7f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(r / angle, angle);
    }
}
