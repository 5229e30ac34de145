using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The car's sound: mixes the engine from layered loops (low, medium and high exhaust, idle, straight-cut gear
/// whine) by the engine-speed ratio r = rpm / maxRPM each physics step, drives wind, crash and backfire sounds, and
/// holds the clips and levels that the wheels and the drivetrain play. The loops are expected to be playing from
/// the start; the mix only moves their pitch and volume. Set-up fields first, then the sources and clips.
/// </summary>
public sealed class Vex_AudioController : Component
{
    public AudioSource exhaustLowRpmSource = null!;
    /// <summary>Pitch of the low layer at r = 1.</summary>
    public float ExhaustLowRpmPitch = 1.6f;
    /// <summary>How fast the low layer fades with rpm.</summary>
    public float ExhaustLowRpmVolumeMultiplier = 0.9f;
    /// <summary>Kept with the set-up; the mix does not read it.</summary>
    public float ExhaustLowRpmVolume = -0.5f;

    public AudioSource exhaustMediumRpmSource = null!;
    /// <summary>Volume shape of the medium layer over r in [0, 1].</summary>
    public AnimationCurve MidVolumeCurve = DefaultMidVolumeCurve();
    /// <summary>Kept with the set-up; the mix does not read it.</summary>
    public float ExhaustMediumRpmSmoothVolume = 40f;
    /// <summary>Pitch smoothing rate of the medium layer, per second.</summary>
    public float ExhaustMediumRpmSmoothPitch = 40f;
    public float ExhaustMediumRpmPitch = 1.2f;
    public float ExhaustMediumRpmVolume = 0.9f;
    private float ExhaustMediumRpmVol;

    public AudioSource exhaustHighRpmSource = null!;
    /// <summary>Volume smoothing rate of the high layer, per second.</summary>
    public float ExhaustHighRpmSmoothVolume = 40f;
    /// <summary>Pitch smoothing rate of the high layer, per second.</summary>
    public float ExhaustHighRpmSmoothPitch = 40f;
    public float ExhaustHighRpmPitch = 1.2f;
    public float ExhaustHighRpmVolume = 0.9f;

    /// <summary>Kept with the set-up; the mix does not read it.</summary>
    public bool Cockpit;
    /// <summary>Base volume of the gear whine.</summary>
    public float Cockpiturbovolume;
    /// <summary>Straight-cut gear whine; optional.</summary>
    public AudioSource? StraightCutGear;
    public float StraightCutGearPitch = 1f;
    /// <summary>Kept with the set-up; the mix does not read it.</summary>
    public float StraightCutGearVolume = 1.6f;

    public AudioSource engineIdle = null!;
    public float EngineIdlePitch = 0.85f;
    /// <summary>How fast the idle layer fades with rpm.</summary>
    public float EngineIdleVolume = 1.2f;

    /// <summary>Brake squeal, played by each wheel.</summary>
    public AudioClip? BrakeSound;
    public float BrakingVolume = 0.7f;
    /// <summary>Gear-change clunk, started by the drivetrain at each shift.</summary>
    public AudioSource? gearSwitch;
    public float GearSwitchVolume = 0.7f;
    /// <summary>Exhaust crack at a gear change, started by the drivetrain.</summary>
    public AudioSource? gearSwitchExhaust;
    public float GearSwitchExhaustVolume = 0.7f;
    /// <summary>Tyre squeal, played by each wheel on the track.</summary>
    public AudioClip? skidSound;
    public float SkidSourceVolume = 1f, SkidSourcePitch = 0.85f, SkidSourceMinDistance = 3f;
    /// <summary>Grass rumble, played by each wheel on grass.</summary>
    public AudioClip? GrassSound;
    public float GrassSourceVolume = 0.5f, GrassSourcePitch = 1f;
    /// <summary>Kerb rumble, played by each wheel on kerbs.</summary>
    public AudioClip? kerbSound;
    public float KerbSourceVolume = 0.5f, KerbSourcePitch = 1f;

    public AudioSource windSource = null!;
    /// <summary>Wind level scale.</summary>
    public float Windvolume = 1f;
    public AudioSource crashSource = null!;
    public AudioSource backfireSource = null!;
    /// <summary>Backfire variations; one is drawn per bang.</summary>
    public AudioClip[] backfires = Array.Empty<AudioClip>();
    /// <summary>Mean backfire volume.</summary>
    public float backfireVolume = 0.6f;

    private BoxCollider? CarCollider;
    private Vex_Drivetrain drivetrain = null!;

    /// <summary>Last value of <see cref="MidVolumeCurve"/>.</summary>
    public float MidVolume => ExhaustMediumRpmVol;

    /// <summary>
    /// The player's car: its sounds always win the mixer's voice budget. Other cars (opponents in a race) are ranked by
    /// how loud they reach the listener.
    /// </summary>
    public bool PlayerCar
    {
        get => playerCar;
        set { playerCar = value; if (started) ApplyPriority(); }
    }
    private bool playerCar = true;
    private bool started;

    /// <summary>Rises from 0.1 at idle to a peak through the middle revs and eases off at the top, where the high layer takes over.</summary>
    public static AnimationCurve DefaultMidVolumeCurve() =>
        new(new Keyframe(0f, 0.05f), new Keyframe(0.3f, 0.35f), new Keyframe(0.6f, 0.5f), new Keyframe(1f, 0.3f));

    public override void Start()
    {
        drivetrain = GetComponent<Vex_Drivetrain>() ?? throw new InvalidOperationException($"'{name}' has an audio controller but no drivetrain.");
        CarCollider = GetComponentInChildren<BoxCollider>();
        if (gearSwitch != null) gearSwitch.volume = GearSwitchVolume;
        if (gearSwitchExhaust != null) { gearSwitchExhaust.volume = GearSwitchExhaustVolume; gearSwitchExhaust.loop = false; }
        if (backfireSource != null) backfireSource.volume = backfireVolume;
        started = true;
        ApplyPriority();
    }

    private void ApplyPriority()
    {
        int p = playerCar ? 0 : 128;
        // The wheels' sounds sit on the child objects; all of them rank with the car.
        foreach (var s in GetComponentsInChildren<AudioSource>(includeInactive: true)) s.priority = p;
    }

    public override void FixedUpdate()
    {
        EngineMix(Time.fixedDeltaTime);
        WindAudio();
    }

    public override void OnCollisionEnter(Collision collision) => PlayCrashAudio();

    private static float Lerp(float a, float b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    /// <summary>One step of the engine layers over <paramref name="dt"/> seconds.</summary>
    internal void EngineMix(float dt)
    {
        var d = drivetrain;
        float r = d.maxRPM > 0f ? d.rpm / d.maxRPM : 0f;

        var low = exhaustLowRpmSource;
        low.pitch = Lerp(low.pitch, ExhaustLowRpmPitch * r, 15f * dt);
        low.volume = Lerp(low.volume, ExhaustLowRpmVolumeMultiplier * (-1.2f * r) + 1.3f - 0.5f, 5f * dt);

        float m = MidVolumeCurve.Evaluate(r);
        ExhaustMediumRpmVol = m;

        var high = exhaustHighRpmSource;
        var mid = exhaustMediumRpmSource;
        high.pitch = Lerp(high.pitch, ExhaustHighRpmPitch * r * 0.8f + 0.1f, ExhaustHighRpmSmoothPitch * dt);
        mid.pitch = Lerp(mid.pitch, ExhaustMediumRpmPitch * r * 0.8f + 0.1f, ExhaustMediumRpmSmoothPitch * dt);

        if (d.ShiftThrottleFactor >= 1f)
        {
            high.volume = Lerp(high.volume, ExhaustHighRpmVolume - 2f + d.throttle / 7f + 1.6f * r, ExhaustHighRpmSmoothVolume * dt);
            mid.volume = ExhaustMediumRpmVolume + m - 0.5f;
        }
        else
        {
            // The top end dips while a gear change is in progress.
            high.volume = Lerp(high.volume, 0.15f, 30f * dt);
        }

        if (d.gear <= 2)
        {
            engineIdle.volume = Lerp(engineIdle.volume, 1.2f - 1.3f * EngineIdleVolume * r, 5f * dt);
            engineIdle.pitch = Lerp(engineIdle.pitch, 0.9f + EngineIdlePitch * r, 5f * dt);
        }
        else engineIdle.volume = 0f;

        if (StraightCutGear != null)
        {
            StraightCutGear.pitch = StraightCutGearPitch * 0.5f * r;
            StraightCutGear.volume = Cockpiturbovolume + 0.125f * d.gear + r / 3f;
        }

        if (gearSwitch != null) gearSwitch.volume = gearSwitch.isPlaying ? GearSwitchVolume : 0f;
    }

    /// <summary>Wind grows with speed above 10 km/h: one eighth of the speed in hundreds of km/h.</summary>
    public void WindAudio()
    {
        float v = drivetrain.mainRigidbody.velocity.Length();
        windSource.volume = v * 3.6f > 10f ? v * Windvolume * 3.6f / 100f * 0.125f : 0f;
    }

    /// <summary>An impact sound, louder with the car's speed; a second impact while it plays is ignored.</summary>
    public void PlayCrashAudio()
    {
        if (crashSource == null || crashSource.isPlaying) return;
        float v = drivetrain != null ? drivetrain.mainRigidbody.velocity.Length() : 0f;
        crashSource.volume = Math.Clamp(v * 1.5f * 0.25f, 0.1f, 1f);
        crashSource.Play();
    }

    /// <summary>One backfire bang, layered over any still sounding.</summary>
    public void playBackFire()
    {
        if (backfireSource == null || backfires.Length == 0) return;
        var rng = Engine.Current.EffectsRandom;
        backfireSource.volume = rng.Range(backfireVolume - 0.1f, backfireVolume + 0.1f);
        var clip = backfires[rng.Range(0, backfires.Length)];
        backfireSource.PlayOneShot(clip);
    }

    /// <summary>The car's first box collider, found at start.</summary>
    internal BoxCollider? carCollider => CarCollider;
}
