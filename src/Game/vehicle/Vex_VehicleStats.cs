using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Car state for the rest of the game: whether the car is on the track (for the off-track penalty) and an
/// engine over-rev damage model that lowers the drivetrain's peak torque for good.
/// </summary>
public sealed class Vex_VehicleStats : Component
{
    /// <summary>At least two of the four wheels stand on a track or kerb surface.</summary>
    public bool allWheelsOnTrack = true;
    public bool useEngineOverRev = true;
    /// <summary>Set once the engine is fully damaged.</summary>
    public bool engineOverRev;
    /// <summary>Undamaged peak torque T0 (N·m), read at start.</summary>
    public float drivetrainTorque;
    /// <summary>Floor of the damaged torque, 0.25 × T0.</summary>
    public float newTorque;
    /// <summary>Remaining health in N·m above the floor.</summary>
    public float overRevTime;
    public float damagedEngineTorque;
    /// <summary>Health lost in the last damaging step.</summary>
    public float overRevSpeed;
    /// <summary>Grace counter in physics steps.</summary>
    public float EngineStartDamageTime;
    public Vex_Drivetrain drivetrain = null!;

    public override void Start()
    {
        drivetrain = GetComponent<Vex_Drivetrain>() ?? throw new InvalidOperationException($"'{name}' has vehicle stats but no drivetrain.");
        float t0 = drivetrain.maxTorque;
        drivetrainTorque = damagedEngineTorque = t0;
        newTorque = 0.25f * t0;
        overRevTime = t0 - 0.25f * t0;
        EngineStartDamageTime = 100f;
        allWheelsOnTrack = true;
        engineOverRev = false;
    }

    public override void Update()
    {
        var w = drivetrain.wheels;
        int on = 0;
        for (int i = 0; i < 4 && i < w.Length; i++) if (w[i].wheel.OnTrack) on++;
        allWheelsOnTrack = on >= 2;
    }

    public override void FixedUpdate()
    {
        if (!useEngineOverRev) return;
        float r = drivetrain.rpm, m = drivetrain.maxRPM;
        if (m + 800f < r && r < m + 1000f)
        {
            if (EngineStartDamageTime > 0f) EngineStartDamageTime -= 1f;
            if (overRevTime > 0f && EngineStartDamageTime <= 0f)
            {
                overRevSpeed = (r - m) * 0.0001f;
                overRevTime -= overRevSpeed;
            }
        }
        else if (r > m + 1000f)
        {
            // Far past the limit there is no grace.
            if (overRevTime > 0f)
            {
                overRevSpeed = (r - m) * 0.0003f;
                overRevTime -= overRevSpeed;
            }
        }
        else if (EngineStartDamageTime < 100f)
        {
            EngineStartDamageTime += 1f;
        }

        damagedEngineTorque = overRevTime + newTorque;
        drivetrain.maxTorque = damagedEngineTorque;
        if (overRevTime < 0f)
        {
            overRevTime = 0f;
            engineOverRev = true;
            // The floor, not a one-step jump back up to half the torque.
            damagedEngineTorque = newTorque;
            drivetrain.maxTorque = newTorque;
        }
    }
}
