using VexGT.Game.Audio;
using VexGT.Game.Effects;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Wheels;

// The wheel's sounds, smoke and skid marks: four looping sounds chosen by the surface under the wheel, tyre smoke
// and marks while the wheel slides on the track, grass spray on grass.
public sealed partial class RaycastWheel
{
    /// <summary>Tyre width of the marks, m.</summary>
    internal const float MarkWidth = 0.275f;

    /// <summary>The car's audio controller on the wheel's parents; without it the surface sounds are skipped.</summary>
    public AudioController? AudioController;
    /// <summary>The scene's skid-mark manager.</summary>
    public SkidMarks? Skid;
    /// <summary>The manager's smoke and spray templates.</summary>
    public ParticleSystem? SkidParticleTemplate, GrassSkidParticleTemplate;
    /// <summary>This wheel's own smoke and spray, attached to the wheel.</summary>
    public ParticleSystem? SkidParticle, GrassSkidParticle;
    public AudioSource? BrakeSource, SkidSource, GrassSource, KerbSource;
    /// <summary>The driver input on the wheel's parents; its brake drives the brake sound.</summary>
    public CarController? CarController;
    /// <summary>Number of the wheel's last skid-mark section; −1 when no mark is being laid.</summary>
    public int LastSkid = -1;

    partial void LinkAudioController() => AudioController = GetComponentInParent<AudioController>();

    // The last step of the wheel's start.
    partial void AudioSetup() => Audio();

    private void Audio()
    {
        Skid = GameObject.Scene.FindObjectOfType<SkidMarks>();
        if (Skid != null)
        {
            SkidParticleTemplate = Skid.ParticleSkid;
            GrassSkidParticleTemplate = Skid.ParticleGrassSkid;
            SkidParticleTemplate?.Stop();
            GrassSkidParticleTemplate?.Stop();
            SkidParticle = CopyEffect(SkidParticleTemplate, "SkidParticle");
            GrassSkidParticle = CopyEffect(GrassSkidParticleTemplate, "GrassSkidParticle");
        }
        var a = AudioController;
        if (a != null)
        {
            BrakeSource = CreateBrakeAudioSource(a.BrakeSound, 0f, true);
            SkidSource = CreateSkidAudioSource(a.SkidSound, 0f, true);
            GrassSource = CreateGrassAudioSource(a.GrassSound, 0f, true);
            KerbSource = CreateKerbAudioSource(a.KerbSound, 0f, true);
        }
        CarController = GetComponentInParent<CarController>();
    }

    private ParticleSystem? CopyEffect(ParticleSystem? template, string effectName)
    {
        if (template == null) return null;
        var go = new GameObject(effectName, Transform);
        go.Transform.SetPositionAndRotation(Transform.Position, template.Transform.Rotation);
        go.Layer = GameObject.Layer;
        return go.AddComponent<ParticleSystem>(p => p.CopySettings(template));
    }

    // The makers take everything from the audio controller; their arguments are only the caller's intent.
#pragma warning disable IDE0060 // the makers keep their designed signature
    private AudioSource CreateBrakeAudioSource(AudioClip? clip, float volume, bool loop) =>
        MakeSource(AudioController!.BrakeSound, 0.5f, 1f, 150f);

    private AudioSource CreateSkidAudioSource(AudioClip? clip, float volume, bool loop) =>
        MakeSource(AudioController!.SkidSound, AudioController.SkidSourcePitch, AudioController.SkidSourceMinDistance, null);

    private AudioSource CreateGrassAudioSource(AudioClip? clip, float volume, bool loop) =>
        MakeSource(AudioController!.GrassSound, AudioController.GrassSourcePitch, 3f, null);

    private AudioSource CreateKerbAudioSource(AudioClip? clip, float volume, bool loop) =>
        MakeSource(AudioController!.KerbSound, null, 10f, null);
#pragma warning restore IDE0060

    private AudioSource MakeSource(AudioClip? clip, float? pitch, float minDistance, float? maxDistance)
    {
        var s = GameObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Volume = 0f;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = minDistance;
            if (maxDistance is float max) s.MaxDistance = max;
            if (pitch is float p) s.Pitch = p;
            s.PlayOnAwake = false;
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
        var a = AudioController;
        if (a == null || BrakeSource == null || SkidSource == null || GrassSource == null || KerbSource == null) return;
        float slipVelo = Drivetrain?.SlipVelo ?? 0f;
        int speed = Drivetrain?.CurrentSpeed ?? 0;
        int surface = (int)DifferentWheelSkids;

        BrakeSource.Volume = Lerp(BrakeSource.Volume, (CarController?.Brake ?? 0f) + a.BrakingVolume - 0.7f, 0.5f);
        BrakeSource.Pitch = 0.17f;

        // Off the track surface the squeal is cut at once, not faded.
        SkidSource.Volume = surface == 0
            ? Lerp(SkidSource.Volume, MathUtil.Clamp01(MathF.Abs(slipVelo) * 0.2f - 0.4f), a.SkidSourceVolume - 0.9f)
            : 0f;

        GrassSource.Volume = surface == 1
            ? Lerp(GrassSource.Volume, MathUtil.Clamp01(MathF.Abs(slipVelo) * 0.1f + speed * 0.0032f), a.GrassSourceVolume)
            : 0f;

        if (surface == 2)
        {
            KerbSource.Volume = a.KerbSourceVolume + speed * 0.002f;
            KerbSource.Pitch = a.KerbSourcePitch * speed * 0.004f;
        }
        else { KerbSource.Volume = 0f; KerbSource.Pitch = 0f; }
    }

    // Last thing of the step, after the tyre forces and this step's surface code.
    partial void SkidEffectsStep()
    {
        if (Skid == null) return;
        // Marks and smoke are shared by every car: off the main thread they wait for the lane's end, with the speed
        // read now (the drivetrain changes it later in the step).
        if (StepLane is { Apart: true }) { skidSpeed = Drivetrain?.CurrentSpeed ?? 0; skidDue = true; return; }
        SkidEffects(Drivetrain?.CurrentSpeed ?? 0);
    }

    private int skidSpeed;
    private bool skidDue;

    /// <summary>Main thread, after a step run apart: the grass grip's draw, then the marks and smoke, as the step would have.</summary>
    internal void FinishApart(Rng random)
    {
        FinishGrassGrip(random);
        if (skidDue) { skidDue = false; SkidEffects(skidSpeed); }
    }

    private void SkidEffects(int speed)
    {
        int surface = (int)DifferentWheelSkids;
        if (surface == 1 && GrassSkidParticle != null)
        {
            if (speed > 3)
            {
                GrassSkidParticle.RateOverTime = 0f;
                GrassSkidParticle.RateOverDistance = 0.5f;
                GrassSkidParticle.Play();
            }
            else GrassSkidParticle.Stop();
        }

        if (MathF.Abs(SlipRatio) > 0.6f)
        {
            if (surface != 0) return;
            LastSkid = Skid!.AddSkidMark(GroundHit.Point, GroundHit.Normal, MathF.Abs(SlipRatio) - 0.3f, LastSkid, MarkWidth);
            SkidParticle?.Play();
        }
        else
        {
            LastSkid = -1;
            SkidParticle?.Stop();
        }
    }
}
