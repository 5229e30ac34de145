using System.Numerics;
using VexGT.Game.Hud.Dash;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// A headless run that presents nothing skips the lights, particles, cockpit wheels and the levels of sound nobody
/// hears, and nothing else: the same race, driven once with everything presented and once without, ends with every
/// car in the same place at the same speed, to the last bit, and with the same classification.
/// </summary>
public sealed class HeadlessPresentationTests
{
    private sealed record Outcome(List<(Vector3 p, Quaternion q, Vector3 v, Vector3 w)> Cars, string Classification, bool AnyLightLit, int Particles, int HeardFrames);

    private static Outcome Race(bool presenting)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost(seed: 4);
        host.Engine.Presenting = presenting;
        SceneManager.Register(RaceScene.Index, RaceScene.Name,
            s => RaceScene.Build(s, new RaceSetup { Opponents = 3, Laps = 1, PlayerCar = 1, Autodrive = true }));
        host.Load(RaceScene.Index);
        bool lit = false;
        int particles = 0;
        // The countdown, the start and the first corners: shift lights blink, tyres smoke.
        for (int frame = 0; frame < 60 * 45; frame++)
        {
            host.Step();
            if (frame % 30 != 0) continue;
            foreach (var light in host.Scene.FindObjectsOfType<DashLightObject>()) lit |= light.Lit;
            foreach (var p in host.Scene.FindObjectsOfType<ParticleSystem>()) particles = Math.Max(particles, p.ParticleCount);
        }
        var cars = host.Scene.FindObjectsOfType<Drivetrain>()
            .Select(d => d.MainRigidbody)
            .Select(b => (b.Transform.Position, b.Transform.Rotation, b.Velocity, b.AngularVelocity))
            .ToList();
        var run = host.Scene.FindObjectOfType<RaceRun>()!;
        int heard = host.Engine.Audio is NullAudioBackend silent ? silent.Frames : -1;
        return new Outcome(cars, run.Classification().ToJsonString(), lit, particles, heard);
    }

    [Fact]
    public void A_race_that_presents_nothing_drives_exactly_like_one_that_presents_everything()
    {
        var shown = Race(presenting: true);
        var bare = Race(presenting: false);

        Assert.Equal(4, shown.Cars.Count);
        Assert.Equal(shown.Cars, bare.Cars);
        Assert.Equal(shown.Classification, bare.Classification);
        // The presented run did exercise what the bare one skips.
        Assert.True(shown.AnyLightLit, "no shift light lit in the presented race");
        Assert.False(bare.AnyLightLit);
        Assert.Equal(0, bare.Particles);
        // Nobody hears a silent backend: the bare run tells it nothing, the presented one every frame.
        Assert.True(shown.HeardFrames > 0, "the presented race told the silent backend nothing");
        Assert.Equal(0, bare.HeardFrames);
    }
}
