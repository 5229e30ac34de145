/*
 * Checks a car's sounds on a real car built from its setup file, working out the expected pitches
 * and volumes again from the same formulas. Car builds the driving rig, runs one frame and returns
 * it with the car's AudioController; the test disposes of the rig. The mix tests write revs, gear
 * and throttle to the drivetrain and call EngineMix directly, so no physics step changes those
 * inputs between calls. The crash and shift tests let the host's time run instead. CarMixTests
 * puts six cars into one mixer of eight voices and checks who gets them.
 */
using System.Numerics;
using VexGT.Game.Audio;
using VexGT.Game.Cars;
using VexGT.Game.Effects;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The engine mix, wind, crash and backfire laws of the audio controller, on a real car.</summary>
public class CarAudioTests
{
    private static (ProvingGroundDriver d, AudioController a) Car(int car = 1)
    {
        var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(car));
        d.Frames(1);
        return (d, d.Car.GetComponent<AudioController>()!);
    }

    /// <summary>
    /// Volumes are held between 0 and 1, while the raw formulas can leave that range at either end.
    /// </summary>
    private static float C(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// The columns are the revs as a share of MaxRPM, the gear index and the throttle. Gear 0 is
    /// reverse, 1 neutral and 2 first, so the index is one more than the gear's usual number.
    /// </summary>
    public static TheoryData<float, int, float> Revs => new()
    {
        { 0f, 1, 0f },      // neutral, standing
        { 0.15f, 2, 1f },   // first gear, pulling away
        { 0.5f, 2, 1f },
        { 0.7f, 3, 0.5f },  // second gear: idle silent
        { 0.9f, 5, 1f },
        { 1f, 7, 0f },      // at the limiter with the throttle cut
        { 0.4f, 0, 0.3f },  // reverse: quietest whine
    };

    /// <summary>
    /// Traced for the row 0.5, 2, 1: low layer at pitch 0.8 and volume 0.26, high layer at -0.157
    /// and so silent, idle at volume 0.42 and pitch 1.325, gear whine at pitch 0.25 and volume
    /// 0.417.
    /// </summary>
    [Theory]
    [MemberData(nameof(Revs))]
    public void Engine_layers_settle_on_their_laws(float r, int gear, float throttle)
    {
        var (d, a) = Car();
        using var _ = d;
        var dt = d.Drivetrain;
        dt.Rpm = r * dt.MaxRPM; dt.Gear = gear; dt.Throttle = throttle; dt.ShiftThrottleFactor = 1f;
        // A marker that the idle pitch law can't produce, as it starts at 0.9. From second gear up
        // the pitch must still read 0.4, which shows that it was left alone.
        a.EngineIdle.Pitch = 0.4f;
        // Runs 8 seconds of smoothing in one go. Even a layer that covers only a tenth of the gap
        // per step has nothing measurable left of it after 400 steps.
        for (int i = 0; i < 400; i++) a.EngineMix(0.02f);

        // Read from the controller's own curve, so reshaping the curve does not break the test;
        // only the offsets around it are fixed here.
        float m = a.MidVolumeCurve.Evaluate(r);
        Assert.Equal(1.6f * r, a.ExhaustLowRpmSource.Pitch, 1e-3f);
        Assert.Equal(C(0.9f * (-1.2f * r) + 0.8f), a.ExhaustLowRpmSource.Volume, 1e-3f);
        Assert.Equal(m, a.MidVolume, 1e-5f);
        Assert.Equal(C(0.9f + m - 0.5f), a.ExhaustMediumRpmSource.Volume, 1e-5f);
        Assert.Equal(1.2f * r * 0.8f + 0.1f, a.ExhaustMediumRpmSource.Pitch, 1e-3f);
        Assert.Equal(1.2f * r * 0.8f + 0.1f, a.ExhaustHighRpmSource.Pitch, 1e-3f);
        Assert.Equal(C(0.9f - 2f + throttle / 7f + 1.6f * r), a.ExhaustHighRpmSource.Volume, 1e-3f);
        if (gear <= 2)
        {
            Assert.Equal(C(1.2f - 1.3f * 1.2f * r), a.EngineIdle.Volume, 1e-3f);
            Assert.Equal(0.9f + 0.85f * r, a.EngineIdle.Pitch, 1e-3f);
        }
        else
        {
            Assert.Equal(0f, a.EngineIdle.Volume);
            Assert.Equal(0.4f, a.EngineIdle.Pitch); // left where it was
        }
        Assert.Equal(0.5f * r, a.StraightCutGear!.Pitch, 1e-5f);
        Assert.Equal(C(0.125f * gear + r / 3f), a.StraightCutGear.Volume, 1e-5f);
    }

    /// <summary>
    /// One step covers rate times 0.02 of the gap. The low layer's pitch goes from 0.2 towards 1.28
    /// and lands on 0.524.
    /// </summary>
    [Fact]
    public void Smoothing_moves_each_layer_by_its_rate_per_step()
    {
        var (d, a) = Car();
        using var _ = d;
        var dt = d.Drivetrain;
        dt.Rpm = 0.8f * dt.MaxRPM; dt.Gear = 2; dt.Throttle = 1f; dt.ShiftThrottleFactor = 1f;
        a.ExhaustLowRpmSource.Pitch = 0.2f; a.ExhaustLowRpmSource.Volume = 0.8f;
        a.ExhaustHighRpmSource.Pitch = 0.2f; a.ExhaustHighRpmSource.Volume = 0f;
        a.EngineIdle.Volume = 1f;
        a.EngineMix(0.02f);
        // Rate 15 over 0.02 s: 30 % of the way; rate 5: 10 %; rate 40: 80 %.
        Assert.Equal(0.2f + (1.6f * 0.8f - 0.2f) * 0.3f, a.ExhaustLowRpmSource.Pitch, 1e-4f);
        // The goal here is -0.064 and is not clamped before the smoothing: the volume lands on
        // 0.7136, where a goal of 0 would give 0.72. The idle volume below aims at -0.048 in the
        // same way.
        Assert.Equal(0.8f + (0.9f * -1.2f * 0.8f + 0.8f - 0.8f) * 0.1f, a.ExhaustLowRpmSource.Volume, 1e-4f);
        Assert.Equal(0.2f + (1.2f * 0.8f * 0.8f + 0.1f - 0.2f) * 0.8f, a.ExhaustHighRpmSource.Pitch, 1e-4f);
        Assert.Equal((0.9f - 2f + 1f / 7f + 1.6f * 0.8f) * 0.8f, a.ExhaustHighRpmSource.Volume, 1e-4f);
        Assert.Equal(1f + (1.2f - 1.56f * 0.8f - 1f) * 0.1f, a.EngineIdle.Volume, 1e-4f);
    }

    /// <summary>
    /// At 95 % revs the high layer settles at about 0.563. With the shift factor down to 0.3 it
    /// heads for 0.15 at 60 % of the gap per step, so the first step gives 0.315. The medium layer
    /// must not change at all, hence the comparison without tolerance.
    /// </summary>
    [Fact]
    public void A_gear_change_dips_the_top_end_and_leaves_the_medium_layer()
    {
        var (d, a) = Car();
        using var _ = d;
        var dt = d.Drivetrain;
        dt.Rpm = 0.95f * dt.MaxRPM; dt.Gear = 4; dt.Throttle = 1f; dt.ShiftThrottleFactor = 1f;
        for (int i = 0; i < 50; i++) a.EngineMix(0.02f);
        float high = a.ExhaustHighRpmSource.Volume, mid = a.ExhaustMediumRpmSource.Volume;
        Assert.True(high > 0.5f, $"high layer {high} at the top of the revs");

        dt.ShiftThrottleFactor = 0.3f;
        a.EngineMix(0.02f);
        Assert.Equal(high + (0.15f - high) * 0.6f, a.ExhaustHighRpmSource.Volume, 1e-4f);
        Assert.Equal(mid, a.ExhaustMediumRpmSource.Volume);
        for (int i = 0; i < 20; i++) a.EngineMix(0.02f);
        Assert.Equal(0.15f, a.ExhaustHighRpmSource.Volume, 1e-3f);

        // With the factor back at 1 the layer must return to its earlier level by itself, as
        // nothing else was changed.
        dt.ShiftThrottleFactor = 1f;
        for (int i = 0; i < 20; i++) a.EngineMix(0.02f);
        Assert.Equal(high, a.ExhaustHighRpmSource.Volume, 1e-3f);
    }

    /// <summary>
    /// Volume is the speed in km/h over 800, so 100 gives 0.125. The rows at 9.99 and 10.01 pin the
    /// threshold: the wind comes in at 0.0125 at once and does not fade in from 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(9.99f, 0f)]
    [InlineData(10.01f, 0.0125f)]
    [InlineData(100f, 0.125f)]
    [InlineData(250f, 0.3125f)]
    public void Wind_grows_with_speed_above_ten_kmh(float kmh, float volume)
    {
        var (d, a) = Car();
        using var _ = d;
        d.Body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
        a.WindAudio();
        Assert.Equal(volume, a.WindSource.Volume, 1e-3f);
    }

    [Fact]
    public void Crash_volume_follows_speed_and_impacts_do_not_stack()
    {
        var (d, a) = Car();
        using var _ = d;
        d.Body.Velocity = new Vector3(0f, 0f, 1f);
        a.PlayCrashAudio();
        Assert.Equal(0.375f, a.CrashSource.Volume, 1e-4f);
        Assert.True(a.CrashSource.IsPlaying);
        d.Body.Velocity = new Vector3(0f, 0f, 20f);
        a.PlayCrashAudio();                                   // still playing: ignored
        Assert.Equal(0.375f, a.CrashSource.Volume, 1e-4f);
        // Runs just past the end of the clip, because a new impact is ignored for as long as the
        // last one is still sounding.
        d.Host.RunSeconds(ClipSynth.Crash.Length + 0.1f);
        Assert.False(a.CrashSource.IsPlaying);
        d.Body.Velocity = Vector3.Zero;
        a.PlayCrashAudio();
        Assert.Equal(0.1f, a.CrashSource.Volume, 1e-4f);          // any impact is faintly audible
    }

    [Fact]
    public void Backfires_layer_at_a_volume_near_their_mean()
    {
        var (d, a) = Car();
        using var _ = d;
        var @null = new NullAudioBackend();
        // Swapped in before the first backfire, so that this backend sees all of the starts and
        // can count them.
        d.Host.Engine.Audio = @null;
        for (int i = 0; i < 3; i++)
        {
            a.PlayBackFire();
            Assert.InRange(a.BackfireSource.Volume, a.BackfireVolume - 0.1f, a.BackfireVolume + 0.1f);
        }
        d.Frames(1);
        // Three backfires within a single frame must arrive as three separate starts; restarting
        // one sound would count differently. The frame above is what passes them to the backend.
        Assert.Equal(3, @null.Get(a.BackfireSource)!.OneShotStarts);
        Assert.True(a.BackfireSource.IsPlaying);
    }

    [Fact]
    public void Shifts_play_the_clunk_and_the_exhaust_crack()
    {
        var (d, a) = Car();
        using var _ = d;
        d.Settle(1f);
        d.Pedals(1f, 0f);
        // Gear index 3 is second, so this waits for the first up-shift out of first gear, for 10
        // seconds at the most.
        Assert.True(d.RunUntil(() => d.Drivetrain.Gear == 3, 10f), "no up-shift at full throttle");
        Assert.True(a.GearSwitch!.IsPlaying);
        Assert.True(a.GearSwitchExhaust!.IsPlaying);
        Assert.Equal(a.GearSwitchExhaustVolume, a.GearSwitchExhaust.Volume);
        d.Frames(3); // 60 frames a second against 50 steps: make sure a step has run
        Assert.Equal(a.GearSwitchVolume, a.GearSwitch.Volume);
        d.Host.RunSeconds(0.5f);
        Assert.False(a.GearSwitch.IsPlaying);
        Assert.Equal(0f, a.GearSwitch.Volume);
    }

    [Fact]
    public void Each_car_has_its_own_voice_from_its_file()
    {
        var clips = new List<AudioClip>();
        for (int car = 1; car <= 3; car++)
        {
            var (d, a) = Car(car);
            using var _ = d;
            clips.Add(a.ExhaustLowRpmSource.Clip!);
            // The low layer at r = 1 lands on the firing frequency at the rev limit.
            var s = d.Setup;
            // In a four-stroke engine a cylinder fires on every second turn, hence the half: 6000
            // rpm with 8 cylinders would give 400 Hz.
            float firing = s.Engine.MaxRPM / 60f * s.Sound.Cylinders / 2f;
            float recorded = ClipFundamental(a.ExhaustLowRpmSource.Clip!);
            Assert.InRange(recorded * a.ExhaustLowRpmPitch, firing * 0.95f, firing * 1.05f);
        }
        Assert.Equal(3, clips.Distinct().Count());
    }

    /// <summary>
    /// Uses the first 4096 samples, so a shorter clip would throw here. The search is limited to 40
    /// to 1500 Hz, which the firing tone has to lie within.
    /// </summary>
    private static float ClipFundamental(AudioClip c) => PitchDetector.Fundamental(c.Samples[..4096], c.Frequency, 40f, 1500f);

    [Fact]
    public void A_bad_cylinder_count_is_named_in_the_car_file()
    {
        var path = Path.Combine(CarSetupLoader.CarsDirectory, CarSetupLoader.CarFiles[0]);
        // Depends on the exact text in the first car file. If its spacing or cylinder count
        // changes, nothing is replaced, the file parses and the test fails for want of an
        // exception.
        var json = File.ReadAllText(path).Replace("\"cylinders\": 8", "\"cylinders\": 0");
        var e = Assert.Throws<CarSetupException>(() => CarSetupLoader.Parse(json, "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains("sound.cylinders", e.Message);
    }
}

/// <summary>Several cars into the one mixer: the player's car keeps its voices however far it is.</summary>
public class CarMixTests
{
    /// <summary>
    /// The player is the farthest car by a wide margin, so a choice by loudness or distance alone
    /// would drop it. Six cars ask for more than eight voices, which the check on dropped voices
    /// confirms.
    /// </summary>
    [Fact]
    public void The_players_car_wins_the_budget_over_nearer_opponents()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(ProvingGround.SceneIndex, ProvingGround.SceneName, s => { ProvingGround.BuildGround(); TyreEffects.Build(s); });
        host.Load(ProvingGround.SceneIndex);
        var mixer = new AudioMixer(new MemorySink(48000, 3), maxVoices: 8);
        host.Engine.Audio = mixer;
        var ear = new GameObject("MainCam");
        ear.AddComponent<AudioListener>();
        var cars = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            // The player's car (0) idles 150 m away; five opponents idle round the listener.
            var at = i == 0 ? new Vector3(0f, 0f, 150f) : new Vector3((i - 3) * 4f, 0f, 6f);
            // Cycles through car files 1 to 3, so every voice set appears twice and the player
            // drives car 1. The opponents stand at x from -8 to 8, 6 m ahead of the listener.
            var car = CarFactory.Build(CarSetupLoader.LoadCar(1 + i % 3), at, Quaternion.Identity);
            car.GetComponent<AudioController>()!.PlayerCar = i == 0;
            cars.Add(car);
        }
        host.Step(60);
        var player = cars[0].GetComponent<AudioController>()!;
        Assert.True(mixer.IsMixed(player.EngineIdle), "the player's idle left out");
        Assert.True(mixer.IsMixed(player.ExhaustLowRpmSource), "the player's low layer left out");
        Assert.Equal(8, mixer.VoicesMixed);
        Assert.True(mixer.VoicesDropped > 0);
        // The opponents' places go to the loudest of them.
        var opponentIdles = cars.Skip(1).Select(c => c.GetComponent<AudioController>()!.EngineIdle).ToList();
        Assert.Contains(opponentIdles, s => mixer.IsMixed(s));
    }
}
