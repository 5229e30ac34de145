using System.Numerics;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Drivers;
using VexGT.Platform;

namespace VexGT.Game.Online;

/// <summary>
/// Puts a player's car back on the racing line where it stands, at rest and facing the race, passing through the
/// other cars until it is clear of them: what the built-in driver does to a stuck car, done by the host for an
/// online car when its player asks (<c>MessageKind.Recover</c>).
/// </summary>
public static class CarReset
{
    public static void PutBack(RaceEntrant car, RacingLine line)
    {
        var body = car.RigidBody;
        float s = line.NearestS(car.Transform.Position);
        var fwd = line.TangentAtS(s);
        car.Transform.SetPositionAndRotation(line.PositionAtS(s) + new Vector3(0, 0.6f, 0), MathUtil.LookRotation(new Vector3(fwd.X, 0, fwd.Z), Vector3.UnitY));
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.PassThroughBodies = true;
        }
        car.IsGhost = true;
        var ghost = car.GetComponent<ResetGhost>() ?? car.GameObject.AddComponent<ResetGhost>();
        ghost.Seconds = 1f;
    }
}

/// <summary>Keeps a car that was put back passing through the others until its time is up and none is near.</summary>
public sealed class ResetGhost : Component
{
    public float Seconds;

    public override void FixedUpdate()
    {
        var car = GetComponent<RaceEntrant>();
        if (car == null || !car.IsGhost) return;
        if ((Seconds -= Time.DeltaTime) > 0f) return;
        var manager = RaceManager.ManagerInstance;
        if (manager != null)
            foreach (var c in manager.RacePlayers)
                if (c != car && Vector3.DistanceSquared(c.Transform.Position, car.Transform.Position) < ComputerDriver.ClearDistance * ComputerDriver.ClearDistance) return;
        car.IsGhost = false;
        if (car.RigidBody != null) car.RigidBody.PassThroughBodies = false;
    }
}
