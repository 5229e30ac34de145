using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The older car sound: two engine sources, a skid source, wind, crash and backfire, mixed each frame with a fixed
/// smoothing factor of 0.1 per frame. It reads the car's engine from the legacy <see cref="Drivetrain"/> (or a
/// <see cref="Vex_Drivetrain"/> where a car has one); there are no level settings.
/// </summary>
public sealed class SoundController : Component
{
    public AudioSource engineSource = null!;
    /// <summary>Optional second engine voice.</summary>
    public AudioSource? engineSource2;
    public AudioSource skidSource = null!;
    public AudioSource windSource = null!;
    public AudioSource crashSource = null!;
    public AudioSource backfireSource = null!;
    public AudioClip[] backfire = Array.Empty<AudioClip>();

    private Drivetrain? drivetrain;
    private Vex_Drivetrain? modern;
    private Rigidbody? body;

    public override void Start()
    {
        drivetrain = GetComponent<Drivetrain>();
        modern = drivetrain == null ? GetComponent<Vex_Drivetrain>() : null;
        body = GetComponent<Rigidbody>();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    private float Speed => body != null ? body.velocity.Length() : 0f;

    public override void Update()
    {
        float rpm, maxRpm, throttle, slip;
        if (drivetrain != null) { rpm = drivetrain.rpm; maxRpm = drivetrain.maxRPM; throttle = drivetrain.throttle; slip = drivetrain.SlipVelo; }
        else if (modern != null) { rpm = modern.rpm; maxRpm = modern.maxRPM; throttle = modern.throttle; slip = modern.SlipVelo; }
        else return;
        float r = maxRpm > 0f ? rpm / maxRpm : 0f;
        engineSource.pitch = Lerp(engineSource.pitch, r * 1.3f + 0.5f, 0.1f);
        engineSource.volume = Lerp(engineSource.volume, throttle * 0.6f + 0.4f, 0.1f);
        if (engineSource2 != null)
        {
            engineSource2.pitch = Lerp(engineSource2.pitch, r * 0.65f + 0.5f, 0.1f);
            engineSource2.volume = Lerp(engineSource2.volume, throttle * 0.5f + 0.4f, 0.1f);
        }
        skidSource.volume = Lerp(skidSource.volume, MathUtil.Clamp01(0.2f * MathF.Abs(slip) - 0.5f), 0.1f);
        float v = Speed;
        windSource.volume = v * 3.6f > 10f ? v * 3.6f / 100f * 0.125f : 0f;
    }

    /// <summary>An impact sound, louder with speed; a second impact while it plays is ignored.</summary>
    public void PlayCrashAudio()
    {
        if (crashSource == null || crashSource.isPlaying) return;
        crashSource.volume = Math.Clamp(Speed * 1.5f / 10f, 0.1f, 1f);
        crashSource.Play();
    }

    /// <summary>One of the first three backfire clips, restarting the source (bangs do not layer).</summary>
    public void playBackFire()
    {
        if (backfireSource == null || backfire.Length == 0) return;
        backfireSource.clip = backfire[Engine.Current.EffectsRandom.Range(0, Math.Min(3, backfire.Length))];
        backfireSource.Play();
    }
}
