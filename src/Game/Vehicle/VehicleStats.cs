using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

/// <summary>
/// Car state for the rest of the game: whether the car is on the track (for the off-track penalty) and an
/// engine over-rev damage model that lowers the drivetrain's peak torque for good.
/// </summary>
public sealed class VehicleStats : Component
{
    /// <summary>At least two of the four wheels stand on a track or kerb surface.</summary>
    public bool AllWheelsOnTrack = true;
    public bool UseEngineOverRev = true;
    /// <summary>Set once the engine is fully damaged.</summary>
    public bool EngineOverRev;
    /// <summary>Undamaged peak torque T0 (N·m), read at start.</summary>
    public float DrivetrainTorque;
    /// <summary>Floor of the damaged torque, 0.25 × T0.</summary>
    public float NewTorque;
    /// <summary>Remaining health in N·m above the floor.</summary>
    public float OverRevTime;
    public float DamagedEngineTorque;
    /// <summary>Health lost in the last damaging step.</summary>
    public float OverRevSpeed;
    /// <summary>Grace counter in physics steps.</summary>
    public float EngineStartDamageTime;
    public Drivetrain Drivetrain = null!;

    public override void Start()
    {
        Drivetrain = GetComponent<Drivetrain>() ?? throw new InvalidOperationException($"'{Name}' has vehicle stats but no drivetrain.");
        float t0 = Drivetrain.MaxTorque;
        DrivetrainTorque = DamagedEngineTorque = t0;
        NewTorque = 0.25f * t0;
        OverRevTime = t0 - 0.25f * t0;
        EngineStartDamageTime = 100f;
        AllWheelsOnTrack = true;
        EngineOverRev = false;
    }

    public override void Update()
    {
        var w = Drivetrain.Wheels;
        int on = 0;
        for (int i = 0; i < 4 && i < w.Length; i++) if (w[i].Wheel.OnTrack) on++;
        AllWheelsOnTrack = on >= 2;
    }

    public override void FixedUpdate()
    {
        if (!UseEngineOverRev) return;
        float r = Drivetrain.Rpm, m = Drivetrain.MaxRPM;
        if (m + 800f < r && r < m + 1000f)
        {
            if (EngineStartDamageTime > 0f) EngineStartDamageTime -= 1f;
            if (OverRevTime > 0f && EngineStartDamageTime <= 0f)
            {
                OverRevSpeed = (r - m) * 0.0001f;
                OverRevTime -= OverRevSpeed;
            }
        }
        else if (r > m + 1000f)
        {
            // Far past the limit there is no grace.
            if (OverRevTime > 0f)
            {
                OverRevSpeed = (r - m) * 0.0003f;
                OverRevTime -= OverRevSpeed;
            }
        }
        else if (EngineStartDamageTime < 100f)
        {
            EngineStartDamageTime += 1f;
        }

        DamagedEngineTorque = OverRevTime + NewTorque;
        Drivetrain.MaxTorque = DamagedEngineTorque;
        if (OverRevTime < 0f)
        {
            OverRevTime = 0f;
            EngineOverRev = true;
            // The floor, not a one-step jump back up to half the torque.
            DamagedEngineTorque = NewTorque;
            Drivetrain.MaxTorque = NewTorque;
        }
    }
}
