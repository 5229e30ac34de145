using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Legacy;

/// <summary>
/// The older car sound: two engine sources, a skid source, wind, crash and backfire, mixed each frame with a fixed
/// smoothing factor of 0.1 per frame. It reads the car's engine from the legacy <see cref="LegacyDrivetrain"/> (or a
/// <see cref="Drivetrain"/> where a car has one); there are no level settings.
/// </summary>
public sealed class LegacySoundController : Component
{
    public AudioSource EngineSource = null!;
    /// <summary>Optional second engine voice.</summary>
    public AudioSource? EngineSource2;
    public AudioSource SkidSource = null!;
    public AudioSource WindSource = null!;
    public AudioSource CrashSource = null!;
    public AudioSource BackfireSource = null!;
    public AudioClip[] Backfire = Array.Empty<AudioClip>();

    private LegacyDrivetrain? drivetrain;
    private Drivetrain? modern;
    private Rigidbody? body;

    public override void Start()
    {
        drivetrain = GetComponent<LegacyDrivetrain>();
        modern = drivetrain == null ? GetComponent<Drivetrain>() : null;
        body = GetComponent<Rigidbody>();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    private float Speed => body != null ? body.Velocity.Length() : 0f;

    public override void Update()
    {
        float rpm, maxRpm, throttle, slip;
        if (drivetrain != null) { rpm = drivetrain.Rpm; maxRpm = drivetrain.MaxRPM; throttle = drivetrain.Throttle; slip = drivetrain.SlipVelo; }
        else if (modern != null) { rpm = modern.Rpm; maxRpm = modern.MaxRPM; throttle = modern.Throttle; slip = modern.SlipVelo; }
        else return;
        float r = maxRpm > 0f ? rpm / maxRpm : 0f;
        EngineSource.Pitch = Lerp(EngineSource.Pitch, r * 1.3f + 0.5f, 0.1f);
        EngineSource.Volume = Lerp(EngineSource.Volume, throttle * 0.6f + 0.4f, 0.1f);
        if (EngineSource2 != null)
        {
            EngineSource2.Pitch = Lerp(EngineSource2.Pitch, r * 0.65f + 0.5f, 0.1f);
            EngineSource2.Volume = Lerp(EngineSource2.Volume, throttle * 0.5f + 0.4f, 0.1f);
        }
        SkidSource.Volume = Lerp(SkidSource.Volume, MathUtil.Clamp01(0.2f * MathF.Abs(slip) - 0.5f), 0.1f);
        float v = Speed;
        WindSource.Volume = v * 3.6f > 10f ? v * 3.6f / 100f * 0.125f : 0f;
    }

    /// <summary>An impact sound, louder with speed; a second impact while it plays is ignored.</summary>
    public void PlayCrashAudio()
    {
        if (CrashSource == null || CrashSource.IsPlaying) return;
        CrashSource.Volume = Math.Clamp(Speed * 1.5f / 10f, 0.1f, 1f);
        CrashSource.Play();
    }

    /// <summary>One of the first three backfire clips, restarting the source (bangs do not layer).</summary>
    public void PlayBackFire()
    {
        if (BackfireSource == null || Backfire.Length == 0) return;
        BackfireSource.Clip = Backfire[Engine.Current.EffectsRandom.Range(0, Math.Min(3, Backfire.Length))];
        BackfireSource.Play();
    }
}
