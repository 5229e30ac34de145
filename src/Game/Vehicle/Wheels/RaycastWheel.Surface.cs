using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Wheels;

// Grip from the tag of the ground under the wheel.
public sealed partial class RaycastWheel
{
    public const string TrackTag = "Track";
    public const string GrassTag = "Grass";
    public const string KerbsTag = "Kerbs";

    /// <summary>
    /// Sets <see cref="Grip"/>, <see cref="DifferentWheelSkids"/> and <see cref="OnTrack"/> for a surface tag; any other
    /// tag keeps all three (so does a wheel in the air).
    /// <paramref name="driftAngle"/> (rad), <paramref name="yawRate"/> (rad/s) and <paramref name="compensationFactor"/>
    /// are the drivetrain's; they only lower a braking front wheel's grip on track. Grass draws from
    /// <paramref name="random"/> every call. The grip chosen here serves the next step's tyre force.
    /// </summary>
    internal void ChooseGrip(string surfaceTag, float driftAngle, float yawRate, float compensationFactor, Rng random)
    {
        bool braking = Brake > 0f;
        switch (surfaceTag)
        {
            case TrackTag:
                DifferentWheelSkids = 0f;
                OnTrack = true;
                if (!braking) Grip = MinimumGrip;
                else if (!FrontWheels) Grip = BrakeMultiplier + MinimumGrip;
                else
                {
                    Grip = 1f;
                    // Braking into a slide that the steering opposes: shed front grip with the yaw rate.
                    if (driftAngle * Steering < 0f) Grip = 1f - MathUtil.Clamp01(compensationFactor * MathF.Abs(yawRate));
                }
                break;
            case GrassTag:
                DifferentWheelSkids = 1f;
                OnTrack = false;
                float r = random.Range(0.7f, 1.3f);
                if (!braking) Grip = FrontWheels ? r * (SlipVelo / 100f + 0.5f) : r * (SlipVelo / 250f + 0.5f);
                else Grip = FrontWheels ? r * 0.6f : r * (SlipVelo / 150f + 0.7f);
                break;
            case KerbsTag:
                OnTrack = true;
                Grip = 0.9f;
                DifferentWheelSkids = 2f;
                break;
        }
    }
}
