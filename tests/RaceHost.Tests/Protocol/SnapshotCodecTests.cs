/*
 * Checks that car states survive the trip through `SnapshotCodec` and that it refuses packets it
 * cannot rebuild. A host codec is given each step's cars with `Record`, then `Write` packs that
 * step whole or as a delta against an acknowledged step; a second codec reads the bytes into a
 * reused `Snapshot`. Codecs remember the steps they recorded or read, so each test makes its own,
 * and `Record` has to come before `Write`. `Field` supplies the cars and `AssertClose` the allowed
 * loss.
 */
using System.Numerics;
using VexGT.Online.Protocol;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Tests.Protocol;

public class SnapshotCodecTests
{
    private static readonly PositionBounds Bounds = new(new(-1200, -50, -900), new(1300, 150, 1600));

    /// <summary>Eight cars lapping a 300 m circle at different speeds, banking and pitching as they go: deterministic, moving, turning.</summary>
    private static CarState[] Field(uint step, int cars = 8)
    {
        var field = new CarState[cars];
        // Everything below follows from the step number alone, so calling `Field` again with the
        // same step gives the same cars, and a test can compare against them without keeping them.
        float t = step * Wire.StepSeconds;
        for (int i = 0; i < cars; i++)
        {
            float speed = 40f + 3f * i, radius = 300f + 4f * i;
            // Distance driven over radius gives the angle in radians; the 0.3 per car spreads the
            // field round the circle so that no two start together.
            float angle = speed * t / radius + i * 0.3f;
            var position = new Vector3(100 + radius * MathF.Sin(angle), 12f + 0.5f * MathF.Sin(t + i), 200 + radius * MathF.Cos(angle));
            // The derivative of (sin, cos) is (cos, -sin), so the horizontal velocity is tangent
            // to the circle and agrees with how the position moves from step to step.
            var velocity = speed * new Vector3(MathF.Cos(angle), 0.02f * MathF.Cos(t + i), -MathF.Sin(angle));
            var rotation = Quaternion.CreateFromYawPitchRoll(angle + MathF.PI / 2, 0.02f * MathF.Sin(t * 3 + i), 0.05f * MathF.Sin(t * 2 + i));
            field[i] = new CarState
            {
                Position = position, Rotation = rotation, Velocity = velocity,
                AngularVelocity = new Vector3(0.01f * i, speed / radius, -0.02f),
                EngineRpm = 5000 + 100 * i + 300 * MathF.Sin(t), Gear = (sbyte)(3 + i % 3), Lap = (byte)(step / 4000),
                Place = (byte)(i + 1), Flags = i == 7 ? CarFlags.ComputerDriven : CarFlags.None,
            };
        }
        return field;
    }

    private static void AssertClose(CarState sent, CarState read)
    {
        Assert.True(Vector3.Distance(sent.Position, read.Position) <= 0.001f, $"position {sent.Position} read {read.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. Rounding
        // can push the dot product just above 1, where `Acos` gives NaN and the check would fail,
        // hence the `Min`. Twice the arc cosine is the angle between the two, in radians.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(sent.Rotation), read.Rotation));
        Assert.True(2 * MathF.Acos(MathF.Min(1, dot)) < 0.002f, $"rotation {sent.Rotation} read {read.Rotation}");
        Assert.True(Vector3.Distance(sent.Velocity, read.Velocity) <= 0.005f);
        Assert.True(Vector3.Distance(sent.AngularVelocity, read.AngularVelocity) <= 0.001f);
        Assert.True(MathF.Abs(sent.EngineRpm - read.EngineRpm) <= 25f);
        // These fields are small whole numbers and flags, so unlike the floats above they have to
        // come back exactly.
        Assert.Equal((sent.Gear, sent.Lap, sent.Place, sent.Flags), (read.Gear, read.Lap, read.Place, read.Flags));
    }

    [Fact]
    public void Snapshots_read_back_within_their_resolution_whole_and_as_deltas_and_deltas_are_smaller()
    {
        var host = new SnapshotCodec(Bounds);
        var client = new SnapshotCodec(Bounds);
        var buffer = new byte[Wire.MaxMessageBytes];
        var read = new Snapshot();
        uint acked = Wire.NoStep;
        int wholeBytes = 0, deltaBytes = 0, deltas = 0;
        // 30 a second over 50 steps a second: every one or two steps; every fifth snapshot lost on the way.
        for (int k = 0; k < 300; k++)
        {
            // Integer division gives steps 100, 101, 103, 105, 106: gaps of one, two and two.
            uint step = 100 + (uint)(k * 5 / 3);
            var field = Field(step);
            host.Record(step, field);
            int n = host.Write(step, acked, step - 3, buffer);
            Assert.True(n > 0);
            // `acked` is set to step 100 in the first round, so only that round writes a whole
            // snapshot and the other 299 are deltas.
            if (acked == Wire.NoStep) wholeBytes = n;
            else { deltaBytes += n; deltas++; }
            // Leaving here also skips the acknowledgement, so a lost snapshot never becomes a
            // base. Round 9 is lost, for example, so round 12 writes step 120 against step 110,
            // acknowledged in round 6.
            if (k % 5 == 4) continue;
            Assert.Equal(SnapshotResult.Ok, client.Read(buffer.AsSpan(0, n), read));
            Assert.Equal((step, step - 3, 8), (read.Step, read.InputAck, read.CarCount));
            for (int i = 0; i < 8; i++) AssertClose(field[i], read.Cars[i]);
            // The client acknowledges only some snapshots, so bases lag as they do over a real round trip.
            if (k % 3 == 0) acked = step;
        }
        Assert.InRange(wholeBytes, 150, host.MaxBytes(8));
        Assert.True(deltaBytes / deltas < wholeBytes * 2 / 3, $"deltas {deltaBytes / deltas} bytes against {wholeBytes} whole");
    }

    [Fact]
    public void Values_outside_the_frame_are_held_at_its_edge_and_bad_floats_read_as_zero()
    {
        var codec = new SnapshotCodec(Bounds);
        var odd = new CarState
        {
            Position = new Vector3(5000, float.NaN, -5000), Rotation = new Quaternion(0, 0, 0, 0),
            Velocity = new Vector3(400, float.PositiveInfinity, -400), EngineRpm = 99_999, Gear = 40, Place = 200,
        };
        var read = codec.RoundTrip(odd);
        // The expected point is (1300, -50, -900): 5000 and -5000 stop at the edges of `Bounds`,
        // and the NaN height comes back as the lowest height, not as 0.
        Assert.Equal(new Vector3(Bounds.Max.X, Bounds.Min.Y, Bounds.Min.Z), read.Position, new ToleranceComparer(0.001f));
        // An all-zero quaternion is no rotation and cannot be normalised; it comes back as the
        // identity.
        Assert.Equal(Quaternion.Identity, read.Rotation);
        // Velocity has no frame edge to fall to: infinity comes back as 0, while the finite 400 is
        // held between 160 and 165.
        Assert.Equal(0f, read.Velocity.Y);
        Assert.InRange(read.Velocity.X, 160f, 165f);
        Assert.Equal(12750f, read.EngineRpm);
        Assert.Equal(31, read.Place);
    }

    [Fact]
    public void A_delta_the_reader_cannot_rebuild_is_refused_and_the_next_whole_snapshot_recovers()
    {
        var host = new SnapshotCodec(Bounds);
        var buffer = new byte[Wire.MaxMessageBytes];
        var read = new Snapshot();
        host.Record(10, Field(10));
        host.Record(12, Field(12));

        // A reader that never saw step 10.
        var fresh = new SnapshotCodec(Bounds);
        int n = host.Write(12, 10, Wire.NoStep, buffer);
        Assert.Equal(SnapshotResult.UnknownBase, fresh.Read(buffer.AsSpan(0, n), read));

        // A reader whose step 10 is not the host's (another room, or damaged on the way): the base check refuses it.
        var other = new SnapshotCodec(Bounds);
        var stranger = new SnapshotCodec(Bounds);
        var moved = Field(10);
        // Half a metre is 500 times the position tolerance, so the two versions of step 10 still
        // differ after packing.
        moved[3].Position.X += 0.5f;
        stranger.Record(10, moved);
        int m = stranger.Write(10, Wire.NoStep, Wire.NoStep, buffer);
        Assert.Equal(SnapshotResult.Ok, other.Read(buffer.AsSpan(0, m), read));
        n = host.Write(12, 10, Wire.NoStep, buffer);
        // This reader does hold a step 10, so the refusal comes from the content of the base and
        // not from its absence.
        Assert.Equal(SnapshotResult.BaseMismatch, other.Read(buffer.AsSpan(0, n), read));

        n = host.Write(12, Wire.NoStep, Wire.NoStep, buffer);
        Assert.Equal(SnapshotResult.Ok, fresh.Read(buffer.AsSpan(0, n), read));
        Assert.Equal(12u, read.Step);
        // A base the host no longer holds gives a whole snapshot rather than a delta nobody can read.
        host.Record(12 + SnapshotCodec.HistoryLength, Field(12 + SnapshotCodec.HistoryLength));
        n = host.Write(12 + SnapshotCodec.HistoryLength, 12, Wire.NoStep, buffer);
        // A new codec holds no steps, so it can only answer `Ok` if the host wrote a whole
        // snapshot.
        Assert.Equal(SnapshotResult.Ok, new SnapshotCodec(Bounds).Read(buffer.AsSpan(0, n), read));
    }

    [Fact]
    public void Cut_padded_and_damaged_snapshots_are_refused_without_an_exception_and_leave_no_base_behind()
    {
        var host = new SnapshotCodec(Bounds);
        var buffer = new byte[Wire.MaxMessageBytes];
        var read = new Snapshot();
        host.Record(20, Field(20));
        host.Record(22, Field(22));
        // Slicing an array copies it, so `buffer` can be written again on the next line without
        // changing this sample.
        var whole = buffer[..host.Write(20, Wire.NoStep, 1, buffer)];
        var delta = buffer[..host.Write(22, 20, 1, buffer)];

        foreach (var sample in new[] { whole, delta })
        {
            var client = new SnapshotCodec(Bounds);
            // This compares array references. The delta's client must hold step 20 first, or the
            // cuts would be refused for the missing base and not for their length.
            if (sample == delta) Assert.Equal(SnapshotResult.Ok, client.Read(whole, read));
            for (int cut = 0; cut < sample.Length; cut++) Assert.Equal(SnapshotResult.Malformed, client.Read(sample.AsSpan(0, cut), read));
            Assert.Equal(SnapshotResult.Malformed, client.Read([.. sample, 0], read));
        }
        // A refused snapshot is never a base: a delta against it finds nothing.
        var lone = new SnapshotCodec(Bounds);
        // The same codec is used for both reads, so `UnknownBase` on the second shows that the
        // truncated step 20 was not kept.
        Assert.Equal(SnapshotResult.Malformed, lone.Read(whole.AsSpan(0, whole.Length - 1), read));
        Assert.Equal(SnapshotResult.UnknownBase, lone.Read(delta, read));

        var rng = new Random(7);
        var client2 = new SnapshotCodec(Bounds);
        int accepted = 0;
        for (int i = 0; i < 20_000; i++)
        {
            var data = (byte[])(i % 2 == 0 ? whole : delta).Clone();
            // Byte 0 keeps the snapshot kind in both branches, so the damage reaches the decoding
            // behind it. Every third packet is 1 to 299 random bytes; the others have a single bit
            // flipped in a clone, which leaves the samples intact.
            if (i % 3 == 0) { data = new byte[rng.Next(1, 300)]; rng.NextBytes(data); data[0] = (byte)MessageKind.Snapshot; }
            else data[rng.Next(1, data.Length)] ^= (byte)(1 << rng.Next(8));
            if (client2.Read(data, read) == SnapshotResult.Ok)
            {
                accepted++;
                // Whatever a damaged packet decodes to stays inside the frame and is a rotation.
                foreach (var car in read.InUse)
                {
                    Assert.InRange(car.Position.X, Bounds.Min.X, Bounds.Max.X + 0.001f);
                    Assert.InRange(car.Rotation.Length(), 0.999f, 1.001f);
                }
            }
        }
        Assert.True(accepted < 20_000);
    }

    [Fact]
    public void Writing_and_reading_snapshots_allocates_nothing_once_warm()
    {
        var host = new SnapshotCodec(Bounds);
        var client = new SnapshotCodec(Bounds);
        var buffer = new byte[Wire.MaxMessageBytes];
        var read = new Snapshot();
        // The cars are built before measuring, because `Field` allocates an array per call.
        var fields = Enumerable.Range(0, 200).Select(i => Field(1000 + (uint)i * 2)).ToArray();
        void Run(int from, int to)
        {
            uint acked = Wire.NoStep;
            for (int i = from; i < to; i++)
            {
                uint step = 1000 + (uint)i * 2;
                host.Record(step, fields[i]);
                int n = host.Write(step, acked, step, buffer);
                client.Read(buffer.AsSpan(0, n), read);
                // The next round writes step + 2, so its base lies four steps back. The run from
                // 20 opens with a whole snapshot at step 1040, then step 1042 is a delta against
                // 1038, which the warm-up left in both codecs.
                acked = step - 2;
            }
        }
        Run(0, 20);
        // The counter covers the current thread only, so allocations by tests running in parallel
        // do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(20, 200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness is not transitive, so no finer hash could give the same value to all pairs
        /// that `Equals` accepts; a constant keeps the contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
