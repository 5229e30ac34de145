using System.Numerics;
using System.Text;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// The same race on one step thread and on eight: the cars' own work spread over worker threads must give the
/// single-threaded race to the last bit: the table, every car's pose, motion and wheels, and the random source's
/// position afterwards (the grass draws put off to the main thread are the same draws in the same order). Midway
/// one computer car is given a NaN state: its guard's reset must fall at the same point either way.
/// </summary>
public sealed class StepThreadsFixture
{
    public sealed record Run(string Classification, string State, long StepsApart, int GrassWheelSteps, int Faults, float NextDraw);

    public readonly Run One, Eight;

    public StepThreadsFixture()
    {
        One = Race(threads: 1);
        Eight = Race(threads: 8);
    }

    private const int PoisonFrame = 60 * 40;

    private static Run Race(int threads)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost(seed: 4);
        host.Engine.StepThreads = threads;
        SceneManager.Register(RaceScene.Index, RaceScene.Name,
            s => RaceScene.Build(s, new RaceSetup { Opponents = 7, Laps = 1, PlayerCar = 1, Autodrive = true, EndWhenAllFinished = true }));
        host.Load(RaceScene.Index);
        var run = host.Scene.FindObjectOfType<RaceRun>()!;
        int grass = 0;
        // 100 s of game time: the field is round its one lap by then, but for the car given the NaN state.
        for (int frame = 0; frame < 60 * 100; frame++)
        {
            if (frame == PoisonFrame)
            {
                var victim = run.Manager.RacePlayers.First(c => c.IsAICar).RigidBody!;
                victim.Velocity = new Vector3(float.NaN, 0f, 0f);
            }
            using (Log.Capture()) host.Step();
            foreach (var w in host.Scene.FindObjectsOfType<RaycastWheel>()) if (w.DifferentWheelSkids == 1f) grass++;
        }
        Assert.True(run.Manager.RacePlayers.Count(c => c.RaceState == RaceState.Finished) >= 4, run.Classification().ToJsonString());
        var faults = (int)host.Engine.Report.Extra[VexGT.Game.Vehicle.CarStateGuard.ReportKey]!;
        return new Run(run.Classification().ToJsonString(), State(run.Manager), host.Engine.StepsRunApart, grass, faults, host.Engine.Random.Value);
    }

    /// <summary>Every car's pose, motion, wheel state and engine, as exact bits.</summary>
    private static string State(RaceManager m)
    {
        var sb = new StringBuilder();
        void F(float f) => sb.Append(BitConverter.SingleToInt32Bits(f)).Append(' ');
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        foreach (var c in m.RacePlayers)
        {
            var b = c.RigidBody!;
            sb.Append(c.DriverName).Append(": ");
            V(b.Position); var q = b.Rotation; F(q.X); F(q.Y); F(q.Z); F(q.W); V(b.Velocity); V(b.AngularVelocity);
            foreach (var w in c.GetComponentsInChildren<RaycastWheel>()) { F(w.AngularVelocity); F(w.Compression); F(w.Grip); F(w.SlipRatio); F(w.OldAngle); }
            var d = c.GetComponent<VexGT.Game.Vehicle.Powertrain.Drivetrain>()!;
            F(d.Rpm); sb.Append(d.Gear).AppendLine();
        }
        return sb.ToString();
    }
}

public class StepThreadsTests : IClassFixture<StepThreadsFixture>
{
    private readonly StepThreadsFixture f;
    public StepThreadsTests(StepThreadsFixture f) => this.f = f;

    [Fact]
    public void Eight_threads_race_exactly_as_one()
    {
        Assert.Equal(f.One.Classification, f.Eight.Classification);
        Assert.Equal(f.One.State, f.Eight.State);
        Assert.Equal(f.One.NextDraw, f.Eight.NextDraw);
        Assert.Equal(f.One.GrassWheelSteps, f.Eight.GrassWheelSteps);
    }

    [Fact]
    public void The_race_really_ran_apart_over_grass_and_through_a_reset()
    {
        Assert.Equal(0, f.One.StepsApart);
        // All but the steps before the cars start and the one step the poisoned car's guard takes on the main thread.
        Assert.True(f.Eight.StepsApart > 1000, $"{f.Eight.StepsApart} steps ran apart");
        Assert.True(f.Eight.GrassWheelSteps > 0, "no wheel touched the grass: the put-off grass draws were never tried");
        Assert.Equal(1, f.One.Faults);
        Assert.Equal(1, f.Eight.Faults);
    }
}
