using System.Numerics;
using VexGT.Game.Online;
using VexGT.Online.Protocol;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Tests.Online;

public class PredictionTests
{
    private static CarState At(float x, float vx = 20f) => new() { Position = new Vector3(x, 0, 0), Rotation = Quaternion.Identity, Velocity = new Vector3(vx, 0, 0) };

    /// <summary>
    /// A car predicted 0.5 m short of the host is moved there over a few steps, never by more than a share per step,
    /// and later snapshots of steps predicted before the correction landed do not move it a second time.
    /// </summary>
    [Fact]
    public void An_error_is_put_right_in_shares_once_and_quantisation_noise_is_left_alone()
    {
        var r = new Reconciler();
        float x = 0f;
        float moved = 0f, largestShare = 0f;
        for (uint step = 1; step <= 60; step++)
        {
            // The car's own step: 20 m/s; the host's car is 0.5 m ahead from step 10 on.
            x += 20f * Wire.StepSeconds;
            r.Record(step, At(x));
            // Snapshots arrive five steps late, every second step.
            if (step > 15 && step % 2 == 0)
            {
                uint seen = step - 5;
                float host = seen * 20f * Wire.StepSeconds + 0.5f;
                Assert.True(r.Compare(seen, At(host)));
            }
            var (p, _, _, _) = r.TakeShare();
            largestShare = MathF.Max(largestShare, p.X);
            moved += p.X;
            x += p.X;
        }
        // Put right to within what the wire's rounding leaves, not beyond.
        Assert.InRange(moved, 0.5f - Reconciler.PositionTolerance, 0.5001f);
        Assert.True(largestShare <= 0.5f * Reconciler.ShareLeftPerStep + 1e-4f, $"a share of {largestShare} m");
        Assert.False(r.Pending);

        // A millimetre off is the wire's rounding, not a fault to chase.
        var quiet = new Reconciler();
        quiet.Record(5, At(10f));
        Assert.True(quiet.Compare(5, At(10.001f)));
        Assert.False(quiet.Pending);
        Assert.False(quiet.Compare(6, At(10f)));
    }

    /// <summary>Two metres off (a contact the ends saw differently): walked off a step at a time, never in one jump, and all of it.</summary>
    [Fact]
    public void A_large_error_is_walked_off_no_faster_than_the_step_limit()
    {
        var r = new Reconciler();
        r.Record(10, At(100f));
        Assert.True(r.Compare(10, At(102f), now: 15));
        float moved = 0f;
        int steps = 0;
        for (int k = 0; k < 200; k++)
        {
            var (p, _, _, _) = r.TakeShare();
            Assert.True(p.X <= Reconciler.MaxStepMove + 1e-6f, $"{p.X} m in one step");
            moved += p.X;
            if (moved < 1.99f) steps++;
        }
        Assert.Equal(2f, moved, 3);
        // About 20 steps at the limit, then the last part in shares: well under a second and a half.
        Assert.InRange(steps, 20, 60);
        Assert.Equal(Reconciler.MaxStepMove, r.LargestStepCorrection, 5);
    }

    [Fact]
    public void Other_cars_are_drawn_between_snapshots_and_carried_on_briefly_when_the_next_is_late()
    {
        var timeline = new SnapshotTimeline();
        foreach (uint step in new uint[] { 100, 102, 104 })
        {
            var s = new Snapshot { Step = step, CarCount = 1 };
            s.Cars[0] = At(step * 20f * Wire.StepSeconds);
            timeline.Add(s);
        }
        Assert.True(timeline.Sample(0, 101, out var mid));
        Assert.Equal(101 * 0.4f, mid.Position.X, 3);
        Assert.True(timeline.Sample(0, 106, out var ahead));
        Assert.Equal(106 * 0.4f, ahead.Position.X, 3);
        // No further than the limit past the newest: a car whose snapshots stopped stops.
        Assert.True(timeline.Sample(0, 104 + 100, out var held));
        Assert.Equal((104 + timeline.MaxExtrapolationSteps) * 0.4f, held.Position.X, 2);
        Assert.True(timeline.Sample(0, 50, out var old));
        Assert.Equal(100 * 0.4f, old.Position.X, 3);
    }
}

public class SpringMotionTests
{
    private static CarState Car(Vector3 p, Vector3 v, Vector3 w, float yaw = 0f) => new()
    {
        Position = p, Velocity = v, AngularVelocity = w, Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0.02f, 0f),
    };

    /// <summary>
    /// Bounce, pitch and roll swing faster than a snapshot's round trip: an error of theirs put right late rocks the car
    /// harder each time, so only the car's motion on the ground is corrected, unless the host's car is somewhere else
    /// altogether (put back on the line), when the whole state is taken.
    /// </summary>
    [Theory]
    [InlineData("springs only", 0f, 0.04f, 0f, 0.6f, false, 0f)]
    [InlineData("drift on the ground", 0.05f, 0.04f, 0.2f, 0.6f, true, 0f)]
    [InlineData("put back elsewhere", 12f, 0.5f, 3f, 0.6f, true, 0.5f)]
    public void Only_the_motion_on_the_ground_is_corrected_unless_the_car_is_elsewhere(string name, float dx, float dy, float dvx, float pitchRate,
        bool corrected, float heightTaken)
    {
        var r = new Reconciler();
        var predicted = Car(new Vector3(10f, 0.5f, 0f), new Vector3(20f, 0f, 0f), Vector3.Zero);
        r.Record(40, predicted);
        var host = Car(predicted.Position + new Vector3(dx, dy, 0f), predicted.Velocity + new Vector3(dvx, 0.3f, 0f), new Vector3(pitchRate, 0f, 0f));
        Assert.True(r.Compare(40, host, now: 45));
        Assert.True(corrected == r.Pending, name);
        var (p, _, v, w) = r.TakeShare();
        Assert.Equal(heightTaken, p.Y, 4);
        Assert.Equal(heightTaken > 0f ? 0.3f : 0f, v.Y, 4);
        Assert.Equal(heightTaken > 0f ? pitchRate : 0f, w.X, 4);
        if (corrected) Assert.Equal(dvx, v.X, 4);
    }
}
