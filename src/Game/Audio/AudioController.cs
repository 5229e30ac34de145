using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Audio;

/// <summary>
/// The car's sound: mixes the engine from layered loops (low, medium and high exhaust, idle, straight-cut gear
/// whine) by the engine-speed ratio r = rpm / maxRPM each physics step, drives wind, crash and backfire sounds, and
/// holds the clips and levels that the wheels and the drivetrain play. The loops are expected to be playing from
/// the start; the mix only moves their pitch and volume. Set-up fields first, then the sources and clips.
/// </summary>
public sealed class AudioController : Component
{
    public AudioSource ExhaustLowRpmSource = null!;
    /// <summary>Pitch of the low layer at r = 1.</summary>
    public float ExhaustLowRpmPitch = 1.6f;
    /// <summary>How fast the low layer fades with rpm.</summary>
    public float ExhaustLowRpmVolumeMultiplier = 0.9f;
    /// <summary>Kept with the set-up; the mix does not read it.</summary>
    public float ExhaustLowRpmVolume = -0.5f;

    public AudioSource ExhaustMediumRpmSource = null!;
    /// <summary>Volume shape of the medium layer over r in [0, 1].</summary>
    public AnimationCurve MidVolumeCurve = DefaultMidVolumeCurve();
    /// <summary>Kept with the set-up; the mix does not read it.</summary>
    public float ExhaustMediumRpmSmoothVolume = 40f;
    /// <summary>Pitch smoothing rate of the medium layer, per second.</summary>
    public float ExhaustMediumRpmSmoothPitch = 40f;
    public float ExhaustMediumRpmPitch = 1.2f;
    public float ExhaustMediumRpmVolume = 0.9f;
    private float exhaustMediumRpmVol;

    public AudioSource ExhaustHighRpmSource = null!;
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

    public AudioSource EngineIdle = null!;
    public float EngineIdlePitch = 0.85f;
    /// <summary>How fast the idle layer fades with rpm.</summary>
    public float EngineIdleVolume = 1.2f;

    /// <summary>Brake squeal, played by each wheel.</summary>
    public AudioClip? BrakeSound;
    public float BrakingVolume = 0.7f;
    /// <summary>Gear-change clunk, started by the drivetrain at each shift.</summary>
    public AudioSource? GearSwitch;
    public float GearSwitchVolume = 0.7f;
    /// <summary>Exhaust crack at a gear change, started by the drivetrain.</summary>
    public AudioSource? GearSwitchExhaust;
    public float GearSwitchExhaustVolume = 0.7f;
    /// <summary>Tyre squeal, played by each wheel on the track.</summary>
    public AudioClip? SkidSound;
    public float SkidSourceVolume = 1f, SkidSourcePitch = 0.85f, SkidSourceMinDistance = 3f;
    /// <summary>Grass rumble, played by each wheel on grass.</summary>
    public AudioClip? GrassSound;
    public float GrassSourceVolume = 0.5f, GrassSourcePitch = 1f;
    /// <summary>Kerb rumble, played by each wheel on kerbs.</summary>
    public AudioClip? KerbSound;
    public float KerbSourceVolume = 0.5f, KerbSourcePitch = 1f;

    public AudioSource WindSource = null!;
    /// <summary>Wind level scale.</summary>
    public float Windvolume = 1f;
    public AudioSource CrashSource = null!;
    public AudioSource BackfireSource = null!;
    /// <summary>Backfire variations; one is drawn per bang.</summary>
    public AudioClip[] Backfires = Array.Empty<AudioClip>();
    /// <summary>Mean backfire volume.</summary>
    public float BackfireVolume = 0.6f;

    private BoxCollider? carCollider;
    private Drivetrain drivetrain = null!;

    /// <summary>Last value of <see cref="MidVolumeCurve"/>.</summary>
    public float MidVolume => exhaustMediumRpmVol;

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
        drivetrain = GetComponent<Drivetrain>() ?? throw new InvalidOperationException($"'{Name}' has an audio controller but no drivetrain.");
        carCollider = GetComponentInChildren<BoxCollider>();
        if (GearSwitch != null) GearSwitch.Volume = GearSwitchVolume;
        if (GearSwitchExhaust != null) { GearSwitchExhaust.Volume = GearSwitchExhaustVolume; GearSwitchExhaust.Loop = false; }
        if (BackfireSource != null) BackfireSource.Volume = BackfireVolume;
        started = true;
        ApplyPriority();
    }

    private void ApplyPriority()
    {
        int p = playerCar ? 0 : 128;
        // The wheels' sounds sit on the child objects; all of them rank with the car.
        foreach (var s in GetComponentsInChildren<AudioSource>(includeInactive: true)) s.Priority = p;
    }

    public override void FixedUpdate()
    {
        EngineMix(Time.FixedDeltaTime);
        WindAudio();
    }

    public override void OnCollisionEnter(Collision collision) => PlayCrashAudio();

    private static float Lerp(float a, float b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    /// <summary>One step of the engine layers over <paramref name="dt"/> seconds.</summary>
    internal void EngineMix(float dt)
    {
        var d = drivetrain;
        float r = d.MaxRPM > 0f ? d.Rpm / d.MaxRPM : 0f;

        var low = ExhaustLowRpmSource;
        low.Pitch = Lerp(low.Pitch, ExhaustLowRpmPitch * r, 15f * dt);
        low.Volume = Lerp(low.Volume, ExhaustLowRpmVolumeMultiplier * (-1.2f * r) + 1.3f - 0.5f, 5f * dt);

        float m = MidVolumeCurve.Evaluate(r);
        exhaustMediumRpmVol = m;

        var high = ExhaustHighRpmSource;
        var mid = ExhaustMediumRpmSource;
        high.Pitch = Lerp(high.Pitch, ExhaustHighRpmPitch * r * 0.8f + 0.1f, ExhaustHighRpmSmoothPitch * dt);
        mid.Pitch = Lerp(mid.Pitch, ExhaustMediumRpmPitch * r * 0.8f + 0.1f, ExhaustMediumRpmSmoothPitch * dt);

        if (d.ShiftThrottleFactor >= 1f)
        {
            high.Volume = Lerp(high.Volume, ExhaustHighRpmVolume - 2f + d.Throttle / 7f + 1.6f * r, ExhaustHighRpmSmoothVolume * dt);
            mid.Volume = ExhaustMediumRpmVolume + m - 0.5f;
        }
        else
        {
            // The top end dips while a gear change is in progress.
            high.Volume = Lerp(high.Volume, 0.15f, 30f * dt);
        }

        if (d.Gear <= 2)
        {
            EngineIdle.Volume = Lerp(EngineIdle.Volume, 1.2f - 1.3f * EngineIdleVolume * r, 5f * dt);
            EngineIdle.Pitch = Lerp(EngineIdle.Pitch, 0.9f + EngineIdlePitch * r, 5f * dt);
        }
        else EngineIdle.Volume = 0f;

        if (StraightCutGear != null)
        {
            StraightCutGear.Pitch = StraightCutGearPitch * 0.5f * r;
            StraightCutGear.Volume = Cockpiturbovolume + 0.125f * d.Gear + r / 3f;
        }

        if (GearSwitch != null) GearSwitch.Volume = GearSwitch.IsPlaying ? GearSwitchVolume : 0f;
    }

    /// <summary>Wind grows with speed above 10 km/h: one eighth of the speed in hundreds of km/h.</summary>
    public void WindAudio()
    {
        float v = drivetrain.MainRigidbody.Velocity.Length();
        WindSource.Volume = v * 3.6f > 10f ? v * Windvolume * 3.6f / 100f * 0.125f : 0f;
    }

    /// <summary>An impact sound, louder with the car's speed; a second impact while it plays is ignored.</summary>
    public void PlayCrashAudio()
    {
        if (CrashSource == null || CrashSource.IsPlaying) return;
        float v = drivetrain != null ? drivetrain.MainRigidbody.Velocity.Length() : 0f;
        CrashSource.Volume = Math.Clamp(v * 1.5f * 0.25f, 0.1f, 1f);
        CrashSource.Play();
    }

    /// <summary>One backfire bang, layered over any still sounding.</summary>
    public void PlayBackFire()
    {
        if (BackfireSource == null || Backfires.Length == 0) return;
        var rng = Engine.Current.EffectsRandom;
        BackfireSource.Volume = rng.Range(BackfireVolume - 0.1f, BackfireVolume + 0.1f);
        var clip = Backfires[rng.Range(0, Backfires.Length)];
        BackfireSource.PlayOneShot(clip);
    }

    /// <summary>The car's first box collider, found at start.</summary>
    internal BoxCollider? CarCollider => carCollider;
}
