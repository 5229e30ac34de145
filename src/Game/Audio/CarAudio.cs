using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Audio;

/// <summary>
/// Gives a car its sound: the engine's voice from the car file (cylinders and character), the looping layers and
/// one-shot sources on an exhaust object at the rear, and a <see cref="AudioController"/> that mixes them.
/// </summary>
public static class CarAudio
{
    // Within these distances (m) a source is at full level; the chase camera sits 6–8 m from the exhaust.
    private const float EngineMinDistance = 6f, EngineMaxDistance = 500f;

    /// <summary>
    /// Recorded firing frequencies (Hz) of the layers, chosen so that the mix's pitch laws land on the engine's real
    /// firing frequency, rpm / 60 × cylinders / 2: the low layer exactly (its pitch is proportional to r), the
    /// medium and high layers at 70 % of the rev range (their pitch has an offset), idle at the idle speed.
    /// </summary>
    public static (float low, float mid, float high, float idle) LayerFrequencies(float minRPM, float maxRPM, int cylinders, AudioController c)
    {
        float Firing(float rpm) => rpm / 60f * cylinders / 2f;
        float low = Firing(maxRPM) / c.ExhaustLowRpmPitch;
        const float Match = 0.7f;
        float mid = Firing(Match * maxRPM) / (c.ExhaustMediumRpmPitch * Match * 0.8f + 0.1f);
        float high = Firing(Match * maxRPM) / (c.ExhaustHighRpmPitch * Match * 0.8f + 0.1f);
        float ri = maxRPM > 0 ? minRPM / maxRPM : 0f;
        float idle = Firing(minRPM) / (0.9f + c.EngineIdlePitch * ri);
        return (low, mid, high, idle);
    }

    /// <summary>Adds the sources and the audio controller to the car <paramref name="root"/>.</summary>
    public static AudioController Build(GameObject root, CarSetup s)
    {
        var exhaust = new GameObject("Exhaust", root.Transform);
        exhaust.Layer = root.Layer;
        float rearZ = s.Wheels.FrontAxleZ - s.Wheels.Wheelbase - 0.9f;
        exhaust.Transform.LocalPosition = new Vector3(0f, 0.1f, rearZ);

        var v = s.Sound;
        var ch = new EngineCharacter(v.Cylinders, v.Roughness, v.Brightness, v.Burble, StableSeed(s.Name));
        // Defaults decide the layers' recorded pitches; a scene that changes the pitch laws should rebuild the clips.
        var defaults = new AudioController();
        var f = LayerFrequencies(s.Engine.MinRPM, s.Engine.MaxRPM, v.Cylinders, defaults);

        AudioSource Loop(GameObject on, AudioClip clip, float volume, float pitch, float minDistance)
        {
            return on.AddComponent<AudioSource>(a =>
            {
                a.Clip = clip; a.Loop = true; a.Volume = volume; a.Pitch = pitch;
                a.SpatialBlend = 1f; a.MinDistance = minDistance; a.MaxDistance = EngineMaxDistance;
            });
        }
        AudioSource OneShot(GameObject on, AudioClip? clip, float minDistance)
        {
            return on.AddComponent<AudioSource>(a =>
            {
                a.Clip = clip; a.Loop = false; a.PlayOnAwake = false;
                a.SpatialBlend = 1f; a.MinDistance = minDistance; a.MaxDistance = EngineMaxDistance;
            });
        }

        var low = Loop(exhaust, ClipSynth.EngineLayer(EngineTone.Low, f.low, ch), 0.8f, 0.2f, EngineMinDistance);
        var mid = Loop(exhaust, ClipSynth.EngineLayer(EngineTone.Mid, f.mid, ch), 0.4f, 0.2f, EngineMinDistance);
        var high = Loop(exhaust, ClipSynth.EngineLayer(EngineTone.High, f.high, ch), 0f, 0.2f, EngineMinDistance);
        var idle = Loop(exhaust, ClipSynth.EngineLayer(EngineTone.Idle, f.idle, ch), 1f, 1f, EngineMinDistance);
        // The whine's pitch law is half of r: recorded an octave up, it reaches whineHz at the limiter.
        var whine = Loop(root, ClipSynth.StraightCutWhine((int)MathF.Round(v.WhineHz * 2f)), 0f, 0f, 3f);
        var wind = Loop(root, ClipSynth.Wind, 0f, 1f, 3f);
        var gear = OneShot(root, ClipSynth.GearClunk, 3f);
        var shiftExhaust = OneShot(exhaust, ClipSynth.Get("Backfire2"), EngineMinDistance);
        var crash = OneShot(root, ClipSynth.Crash, 5f);
        var backfire = OneShot(exhaust, null, EngineMinDistance);

        return root.AddComponent<AudioController>(c =>
        {
            c.ExhaustLowRpmSource = low;
            c.ExhaustMediumRpmSource = mid;
            c.ExhaustHighRpmSource = high;
            c.EngineIdle = idle;
            c.StraightCutGear = whine;
            c.WindSource = wind;
            c.GearSwitch = gear;
            c.GearSwitchExhaust = shiftExhaust;
            c.CrashSource = crash;
            c.BackfireSource = backfire;
            c.Backfires = ClipSynth.Backfires;
            c.BrakeSound = ClipSynth.BrakeSqueal;
            c.SkidSound = ClipSynth.TyreSqueal;
            c.GrassSound = ClipSynth.GrassRumble;
            c.KerbSound = ClipSynth.KerbRumble;
            // Above 0.9 the wheels' squeal fraction is positive, so the squeal can rise at all.
            c.SkidSourceVolume = 1f;
        });
    }

    // The framework's string hash changes from run to run; the voice must not.
    private static uint StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h % 9973 + 1;
    }
}
