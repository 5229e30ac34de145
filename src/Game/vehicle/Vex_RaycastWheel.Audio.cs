using VexGT.Platform;

namespace VexGT.Game;

// The wheel's sounds, smoke and skid marks: four looping sounds chosen by the surface under the wheel, tyre smoke
// and marks while the wheel slides on the track, grass spray on grass.
public sealed partial class Vex_RaycastWheel
{
    /// <summary>Tyre width of the marks, m.</summary>
    internal const float MarkWidth = 0.275f;

    /// <summary>The car's audio controller on the wheel's parents; without it the surface sounds are skipped.</summary>
    public Vex_AudioController? audiocontroller;
    /// <summary>The scene's skid-mark manager.</summary>
    public Vex_Skidmarks? skid;
    /// <summary>The manager's smoke and spray templates.</summary>
    public ParticleSystem? skidParticle, grassSkidParticle;
    /// <summary>This wheel's own smoke and spray, attached to the wheel.</summary>
    public ParticleSystem? SkidParticle, GrassSkidParticle;
    public AudioSource? BrakeSource, SkidSource, GrassSource, KerbSource;
    /// <summary>The driver input on the wheel's parents; its brake drives the brake sound.</summary>
    public Vex_CarController? carcontroller;
    /// <summary>Number of the wheel's last skid-mark section; −1 when no mark is being laid.</summary>
    public int lastSkid = -1;

    partial void LinkAudioController() => audiocontroller = GetComponentInParent<Vex_AudioController>();

    // The last step of the wheel's start.
    partial void AudioSetup() => Audio();

    private void Audio()
    {
        skid = gameObject.scene.FindObjectOfType<Vex_Skidmarks>();
        if (skid != null)
        {
            skidParticle = skid.particleSkid;
            grassSkidParticle = skid.particleGrassSkid;
            skidParticle?.Stop();
            grassSkidParticle?.Stop();
            SkidParticle = CopyEffect(skidParticle, "SkidParticle");
            GrassSkidParticle = CopyEffect(grassSkidParticle, "GrassSkidParticle");
        }
        var a = audiocontroller;
        if (a != null)
        {
            BrakeSource = createBrakeAudioSource(a.BrakeSound, 0f, true);
            SkidSource = createSkidAudioSource(a.skidSound, 0f, true);
            GrassSource = createGrassAudioSource(a.GrassSound, 0f, true);
            KerbSource = createKerbAudioSource(a.kerbSound, 0f, true);
        }
        carcontroller = GetComponentInParent<Vex_CarController>();
    }

    private ParticleSystem? CopyEffect(ParticleSystem? template, string effectName)
    {
        if (template == null) return null;
        var go = new GameObject(effectName, transform);
        go.transform.SetPositionAndRotation(transform.position, template.transform.rotation);
        go.layer = gameObject.layer;
        return go.AddComponent<ParticleSystem>(p => p.CopySettings(template));
    }

    // The makers take everything from the audio controller; their arguments are only the caller's intent.
#pragma warning disable IDE0060 // the makers keep their designed signature
    private AudioSource createBrakeAudioSource(AudioClip? clip, float volume, bool loop) =>
        MakeSource(audiocontroller!.BrakeSound, 0.5f, 1f, 150f);

    private AudioSource createSkidAudioSource(AudioClip? clip, float volume, bool loop) =>
        MakeSource(audiocontroller!.skidSound, audiocontroller.SkidSourcePitch, audiocontroller.SkidSourceMinDistance, null);

    private AudioSource createGrassAudioSource(AudioClip? clip, float volume, bool loop) =>
        MakeSource(audiocontroller!.GrassSound, audiocontroller.GrassSourcePitch, 3f, null);

    private AudioSource createKerbAudioSource(AudioClip? clip, float volume, bool loop) =>
        MakeSource(audiocontroller!.kerbSound, null, 10f, null);
#pragma warning restore IDE0060

    private AudioSource MakeSource(AudioClip? clip, float? pitch, float minDistance, float? maxDistance)
    {
        var s = gameObject.AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.volume = 0f;
            s.loop = true;
            s.spatialBlend = 1f;
            s.minDistance = minDistance;
            if (maxDistance is float max) s.maxDistance = max;
            if (pitch is float p) s.pitch = p;
            s.playOnAwake = false;
        });
        s.Play();
        return s;
    }

    /// <summary>The step's sound mix and skid effects alone, for measuring their cost.</summary>
    internal void SoundAndEffectsStep() { SurfaceAudioStep(); SkidEffectsStep(); }

    private static float Lerp(float a, float b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    // First thing of the step; the surface code is the one the previous step left.
    partial void SurfaceAudioStep()
    {
        var a = audiocontroller;
        if (a == null || BrakeSource == null || SkidSource == null || GrassSource == null || KerbSource == null) return;
        float slipVelo = drivetrain?.SlipVelo ?? 0f;
        int speed = drivetrain?.currentSpeed ?? 0;
        int surface = (int)DifferentWheelSkids;

        BrakeSource.volume = Lerp(BrakeSource.volume, (carcontroller?.brake ?? 0f) + a.BrakingVolume - 0.7f, 0.5f);
        BrakeSource.pitch = 0.17f;

        // Off the track surface the squeal is cut at once, not faded.
        SkidSource.volume = surface == 0
            ? Lerp(SkidSource.volume, MathUtil.Clamp01(MathF.Abs(slipVelo) * 0.2f - 0.4f), a.SkidSourceVolume - 0.9f)
            : 0f;

        GrassSource.volume = surface == 1
            ? Lerp(GrassSource.volume, MathUtil.Clamp01(MathF.Abs(slipVelo) * 0.1f + speed * 0.0032f), a.GrassSourceVolume)
            : 0f;

        if (surface == 2)
        {
            KerbSource.volume = a.KerbSourceVolume + speed * 0.002f;
            KerbSource.pitch = a.KerbSourcePitch * speed * 0.004f;
        }
        else { KerbSource.volume = 0f; KerbSource.pitch = 0f; }
    }

    // Last thing of the step, after the tyre forces and this step's surface code.
    partial void SkidEffectsStep()
    {
        if (skid == null) return;
        int surface = (int)DifferentWheelSkids;
        int speed = drivetrain?.currentSpeed ?? 0;
        if (surface == 1 && GrassSkidParticle != null)
        {
            if (speed > 3)
            {
                GrassSkidParticle.rateOverTime = 0f;
                GrassSkidParticle.rateOverDistance = 0.5f;
                GrassSkidParticle.Play();
            }
            else GrassSkidParticle.Stop();
        }

        if (MathF.Abs(slipRatio) > 0.6f)
        {
            if (surface != 0) return;
            lastSkid = skid.AddSkidMark(groundHit.point, groundHit.normal, MathF.Abs(slipRatio) - 0.3f, lastSkid, MarkWidth);
            SkidParticle?.Play();
        }
        else
        {
            lastSkid = -1;
            SkidParticle?.Stop();
        }
    }
}
