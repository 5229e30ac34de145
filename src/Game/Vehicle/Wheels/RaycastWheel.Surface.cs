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
    /// <paramref name="random"/> every call; without one (the step runs off the main thread) the draw is left to
    /// <see cref="FinishGrassGrip"/>. The grip chosen here serves the next step's tyre force.
    /// </summary>
    internal void ChooseGrip(string surfaceTag, float driftAngle, float yawRate, float compensationFactor, Rng? random)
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
                float scale = !braking
                    ? FrontWheels ? SlipVelo / 100f + 0.5f : SlipVelo / 250f + 0.5f
                    : FrontWheels ? 0.6f : SlipVelo / 150f + 0.7f;
                if (random != null) Grip = random.Range(0.7f, 1.3f) * scale;
                else { grassScale = scale; grassDrawDue = true; }
                break;
            case KerbsTag:
                OnTrack = true;
                Grip = 0.9f;
                DifferentWheelSkids = 2f;
                break;
        }
    }

    // The grass grip's share that is known off the main thread; the random factor is drawn on it.
    private float grassScale;
    private bool grassDrawDue;

    /// <summary>Draws the grass grip put off by <see cref="ChooseGrip"/>, if any.</summary>
    internal void FinishGrassGrip(Rng random)
    {
        if (!grassDrawDue) return;
        grassDrawDue = false;
        Grip = random.Range(0.7f, 1.3f) * grassScale;
    }
}
