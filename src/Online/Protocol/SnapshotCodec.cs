using System.Numerics;
using VexGT.Online.Race;

namespace VexGT.Online.Protocol;

/// <summary>
/// Snapshots packed to bits: positions in millimetres within the race's bounds, rotations as their three smallest
/// components, velocities in 5 mm/s, spin in mrad/s. A snapshot is sent as a delta against one the client has
/// acknowledged: each position against the base's position carried forward by the base's velocity, every other
/// value against the base's, each difference in the fewest of a few widths. With no acknowledged base it goes whole.
/// </summary>
/// <remarks>
/// The host records each step once and writes it per client against that client's base; a client reads into its
/// own codec, which keeps what it read as the bases of later deltas. Both keep the last <see cref="HistoryLength"/>
/// snapshots. Nothing allocates after construction.
/// </remarks>
public sealed class SnapshotCodec
{
    public const float PositionResolution = 0.001f, VelocityResolution = 0.005f, SpinResolution = 0.001f, RpmResolution = 50f;
    public const int HistoryLength = 64;
    private const int RotationBits = 12, RotationLimit = (1 << (RotationBits - 1)) - 1;
    private const int VelocityLimit = short.MaxValue, GearBits = 4, PlaceBits = 5, FlagBits = 3, CountBits = 5;
    private const float InvSqrt2 = 0.70710678f;
    // Steps a position is carried forward per unit of quantised velocity: VelocityResolution * StepSeconds / PositionResolution = 1/10.
    private const int ExtrapolationDivisor = 10;

    private readonly PositionBounds bounds;
    private readonly int[] positionBits = new int[3];
    private readonly int[] positionMax = new int[3];
    private readonly Frame[] history = new Frame[HistoryLength];
    private readonly Frame scratch = new();

    public SnapshotCodec(PositionBounds bounds)
    {
        if (!PositionBounds.IsValid(bounds.Min, bounds.Max)) bounds = PositionBounds.Default;
        this.bounds = bounds;
        var size = bounds.Max - bounds.Min;
        for (int a = 0; a < 3; a++)
        {
            positionMax[a] = (int)MathF.Ceiling(Axis(size, a) / PositionResolution);
            positionBits[a] = Math.Max(1, 32 - (int)uint.LeadingZeroCount((uint)positionMax[a]));
        }
        for (int i = 0; i < history.Length; i++) history[i] = new Frame { Step = Wire.NoStep };
    }

    public PositionBounds Bounds => bounds;

    /// <summary>Largest snapshot of <paramref name="cars"/> cars, whole: what a buffer for one must hold.</summary>
    public int MaxBytes(int cars) => 1 + 4 + 4 + 1 + 1 + 2 + (cars * (positionBits[0] + positionBits[1] + positionBits[2] + 2 + 3 * RotationBits + 6 * 16 + 8 + GearBits + 8 + PlaceBits + FlagBits + 4) + CountBits + 8) / 8;

    // ---- Host side ----

    /// <summary>Quantises the cars of one step into the history, to be written to each client by <see cref="Write"/>.</summary>
    public void Record(uint step, ReadOnlySpan<CarState> cars)
    {
        var f = history[step % HistoryLength];
        f.Step = step;
        f.Count = Math.Min(cars.Length, Wire.MaxCars);
        for (int i = 0; i < f.Count; i++) Quantise(cars[i], ref f.Cars[i]);
        f.Hash = f.ComputeHash();
    }

    /// <summary>
    /// Writes the recorded <paramref name="step"/> for one client: a delta against <paramref name="baseStep"/> (the
    /// newest snapshot the client acknowledged) when that is still held, else whole. Returns the length, 0 if the
    /// step is not recorded or the buffer is too small.
    /// </summary>
    public int Write(uint step, uint baseStep, uint inputAck, Span<byte> buffer)
    {
        var f = Held(step);
        if (f is null) return 0;
        var b = baseStep != step && step - baseStep <= byte.MaxValue ? Held(baseStep) : null;
        if (b is not null && b.Count != f.Count) b = null;

        var w = new BitWriter(buffer);
        w.Bits((uint)MessageKind.Snapshot, 8);
        w.Bits(step, 32);
        w.Bits(inputAck, 32);
        w.Bool(b is not null);
        if (b is not null)
        {
            w.Bits(step - b.Step, 8);
            w.Bits(b.Hash, 16);
        }
        w.Bits((uint)f.Count, CountBits);
        for (int i = 0; i < f.Count; i++)
        {
            if (b is null) WriteWhole(ref w, f.Cars[i]);
            else WriteDelta(ref w, f.Cars[i], b.Cars[i], (int)(step - b.Step));
        }
        w.Flush();
        return w.Overflow ? 0 : w.Length;
    }

    /// <summary>Whether the snapshot of a step is still held (recorded by a host, or read by a client).</summary>
    public bool Holds(uint step) => Held(step) is not null;

    // ---- Client side ----

    /// <summary>Reads a snapshot into <paramref name="into"/>, keeping it as a base for later deltas. Never throws.</summary>
    public SnapshotResult Read(ReadOnlySpan<byte> data, Snapshot into)
    {
        if (data.Length > Wire.MaxMessageBytes) return SnapshotResult.Malformed;
        var r = new BitReader(data);
        if (r.Bits(8) != (uint)MessageKind.Snapshot) return SnapshotResult.Malformed;
        uint step = r.Bits(32);
        uint inputAck = r.Bits(32);
        Frame? b = null;
        if (r.Bool())
        {
            uint back = r.Bits(8);
            uint hash = r.Bits(16);
            if (r.Failed) return SnapshotResult.Malformed;
            if (back == 0) return SnapshotResult.Malformed;
            b = Held(step - back);
            if (b is null) return SnapshotResult.UnknownBase;
            if (b.Hash != hash) return SnapshotResult.BaseMismatch;
        }
        int count = (int)r.Bits(CountBits);
        if (r.Failed || count > Wire.MaxCars || (b is not null && b.Count != count)) return SnapshotResult.Malformed;

        var f = scratch;
        f.Step = step;
        f.Count = count;
        for (int i = 0; i < count; i++)
        {
            if (b is null) ReadWhole(ref r, ref f.Cars[i]);
            else ReadDelta(ref r, ref f.Cars[i], b.Cars[i], (int)(step - b.Step));
            if (r.Failed || !Valid(f.Cars[i])) return SnapshotResult.Malformed;
        }
        // Only the padding of the last byte may follow.
        if (r.Failed || r.UnreadBytes != 0) return SnapshotResult.Malformed;
        f.Hash = f.ComputeHash();

        into.Step = step;
        into.InputAck = inputAck;
        into.CarCount = count;
        for (int i = 0; i < count; i++) into.Cars[i] = Dequantise(f.Cars[i]);
        history[step % HistoryLength].CopyFrom(f);
        return SnapshotResult.Ok;
    }

    /// <summary>A car as a reader of this codec will see it after the trip: for measuring what quantising costs.</summary>
    public CarState RoundTrip(in CarState car)
    {
        QuantisedCar q = default;
        Quantise(car, ref q);
        return Dequantise(q);
    }

    private Frame? Held(uint step)
    {
        if (step == Wire.NoStep) return null;
        var f = history[step % HistoryLength];
        return f.Step == step ? f : null;
    }

    // ---- Quantising ----

    private struct QuantisedCar
    {
        public int Px, Py, Pz;
        public int Largest, A, B, C;
        public int Vx, Vy, Vz, Wx, Wy, Wz;
        public int Rpm, Gear, Lap, Place, Flags;
    }

    private sealed class Frame
    {
        public uint Step;
        public int Count;
        public uint Hash;
        public readonly QuantisedCar[] Cars = new QuantisedCar[Wire.MaxCars];

        public void CopyFrom(Frame other)
        {
            Step = other.Step;
            Count = other.Count;
            Hash = other.Hash;
            Array.Copy(other.Cars, Cars, other.Count);
        }

        public uint ComputeHash()
        {
            uint h = 2166136261;
            for (int i = 0; i < Count; i++)
            {
                ref var c = ref Cars[i];
                Mix(ref h, c.Px); Mix(ref h, c.Py); Mix(ref h, c.Pz);
                Mix(ref h, c.Largest); Mix(ref h, c.A); Mix(ref h, c.B); Mix(ref h, c.C);
                Mix(ref h, c.Vx); Mix(ref h, c.Vy); Mix(ref h, c.Vz);
                Mix(ref h, c.Wx); Mix(ref h, c.Wy); Mix(ref h, c.Wz);
                Mix(ref h, c.Rpm); Mix(ref h, c.Gear); Mix(ref h, c.Lap); Mix(ref h, c.Place); Mix(ref h, c.Flags);
            }
            return (h ^ (h >> 16)) & 0xFFFF;
        }

        private static void Mix(ref uint h, int v) { h = (h ^ (uint)v) * 16777619; }
    }

    private void Quantise(in CarState s, ref QuantisedCar q)
    {
        var p = s.Position - bounds.Min;
        q.Px = ToGrid(p.X, 0);
        q.Py = ToGrid(p.Y, 1);
        q.Pz = ToGrid(p.Z, 2);

        var r = s.Rotation;
        float len = MathF.Sqrt(r.X * r.X + r.Y * r.Y + r.Z * r.Z + r.W * r.W);
        r = len > 1e-6f && float.IsFinite(len) ? new Quaternion(r.X / len, r.Y / len, r.Z / len, r.W / len) : Quaternion.Identity;
        Span<float> c = stackalloc float[4] { r.X, r.Y, r.Z, r.W };
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1f : 1f;
        q.Largest = largest;
        Span<int> small = stackalloc int[3];
        for (int i = 0, k = 0; i < 4; i++)
            if (i != largest) small[k++] = Math.Clamp((int)MathF.Round(c[i] * sign / InvSqrt2 * RotationLimit), -RotationLimit, RotationLimit);
        q.A = small[0]; q.B = small[1]; q.C = small[2];

        q.Vx = Scaled(s.Velocity.X, VelocityResolution);
        q.Vy = Scaled(s.Velocity.Y, VelocityResolution);
        q.Vz = Scaled(s.Velocity.Z, VelocityResolution);
        q.Wx = Scaled(s.AngularVelocity.X, SpinResolution);
        q.Wy = Scaled(s.AngularVelocity.Y, SpinResolution);
        q.Wz = Scaled(s.AngularVelocity.Z, SpinResolution);
        q.Rpm = float.IsFinite(s.EngineRpm) ? Math.Clamp((int)MathF.Round(s.EngineRpm / RpmResolution), 0, 255) : 0;
        q.Gear = Math.Clamp(s.Gear + 1, 0, (1 << GearBits) - 1);
        q.Lap = s.Lap;
        q.Place = Math.Min((int)s.Place, (1 << PlaceBits) - 1);
        q.Flags = (int)s.Flags & ((1 << FlagBits) - 1);
    }

    private CarState Dequantise(in QuantisedCar q)
    {
        Span<float> c = stackalloc float[4];
        float a = q.A * InvSqrt2 / RotationLimit, b = q.B * InvSqrt2 / RotationLimit, d = q.C * InvSqrt2 / RotationLimit;
        float big = MathF.Sqrt(MathF.Max(0f, 1f - a * a - b * b - d * d));
        for (int i = 0, k = 0; i < 4; i++) c[i] = i == q.Largest ? big : (k++ switch { 0 => a, 1 => b, _ => d });
        return new CarState
        {
            Position = bounds.Min + new Vector3(q.Px, q.Py, q.Pz) * PositionResolution,
            Rotation = Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3])),
            Velocity = new Vector3(q.Vx, q.Vy, q.Vz) * VelocityResolution,
            AngularVelocity = new Vector3(q.Wx, q.Wy, q.Wz) * SpinResolution,
            EngineRpm = q.Rpm * RpmResolution,
            Gear = (sbyte)(q.Gear - 1),
            Lap = (byte)q.Lap,
            Place = (byte)q.Place,
            Flags = (CarFlags)q.Flags,
        };
    }

    private bool Valid(in QuantisedCar q) =>
        (uint)q.Px <= (uint)positionMax[0] && (uint)q.Py <= (uint)positionMax[1] && (uint)q.Pz <= (uint)positionMax[2] &&
        Math.Abs(q.A) <= RotationLimit && Math.Abs(q.B) <= RotationLimit && Math.Abs(q.C) <= RotationLimit &&
        Math.Abs(q.Vx) <= VelocityLimit && Math.Abs(q.Vy) <= VelocityLimit && Math.Abs(q.Vz) <= VelocityLimit &&
        Math.Abs(q.Wx) <= VelocityLimit && Math.Abs(q.Wy) <= VelocityLimit && Math.Abs(q.Wz) <= VelocityLimit &&
        (uint)q.Rpm <= 255 && (uint)q.Gear < 1 << GearBits && (uint)q.Lap <= 255 && (uint)q.Place < 1 << PlaceBits && (uint)q.Flags < 1 << FlagBits &&
        // Three "smallest" components whose squares pass one are no rotation.
        (long)q.A * q.A + (long)q.B * q.B + (long)q.C * q.C <= 2L * RotationLimit * RotationLimit;

    private int ToGrid(float v, int axis) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v / PositionResolution), 0, positionMax[axis]) : 0;

    private static int Scaled(float v, float resolution) =>
        float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v / resolution), -VelocityLimit, VelocityLimit) : 0;

    private static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    private static int Extrapolate(int position, int velocity, int steps)
    {
        long travelled = (long)velocity * steps;
        return position + (int)((travelled >= 0 ? travelled + ExtrapolationDivisor / 2 : travelled - ExtrapolationDivisor / 2) / ExtrapolationDivisor);
    }

    // ---- Whole and delta forms ----

    private void WriteWhole(ref BitWriter w, in QuantisedCar q)
    {
        w.Bits((uint)q.Px, positionBits[0]);
        w.Bits((uint)q.Py, positionBits[1]);
        w.Bits((uint)q.Pz, positionBits[2]);
        WriteRotation(ref w, q);
        WriteSigned16(ref w, q.Vx); WriteSigned16(ref w, q.Vy); WriteSigned16(ref w, q.Vz);
        WriteSigned16(ref w, q.Wx); WriteSigned16(ref w, q.Wy); WriteSigned16(ref w, q.Wz);
        WriteRest(ref w, q);
    }

    private void ReadWhole(ref BitReader r, ref QuantisedCar q)
    {
        q.Px = (int)r.Bits(positionBits[0]);
        q.Py = (int)r.Bits(positionBits[1]);
        q.Pz = (int)r.Bits(positionBits[2]);
        ReadRotation(ref r, ref q);
        q.Vx = ReadSigned16(ref r); q.Vy = ReadSigned16(ref r); q.Vz = ReadSigned16(ref r);
        q.Wx = ReadSigned16(ref r); q.Wy = ReadSigned16(ref r); q.Wz = ReadSigned16(ref r);
        ReadRest(ref r, ref q);
    }

    private static void WriteDelta(ref BitWriter w, in QuantisedCar q, in QuantisedCar b, int steps)
    {
        Difference(ref w, q.Px - Extrapolate(b.Px, b.Vx, steps));
        Difference(ref w, q.Py - Extrapolate(b.Py, b.Vy, steps));
        Difference(ref w, q.Pz - Extrapolate(b.Pz, b.Vz, steps));
        bool sameAxis = q.Largest == b.Largest;
        w.Bool(sameAxis);
        if (sameAxis)
        {
            Difference(ref w, q.A - b.A);
            Difference(ref w, q.B - b.B);
            Difference(ref w, q.C - b.C);
        }
        else WriteRotation(ref w, q);
        Difference(ref w, q.Vx - b.Vx); Difference(ref w, q.Vy - b.Vy); Difference(ref w, q.Vz - b.Vz);
        Difference(ref w, q.Wx - b.Wx); Difference(ref w, q.Wy - b.Wy); Difference(ref w, q.Wz - b.Wz);
        bool restSame = q.Rpm == b.Rpm && q.Gear == b.Gear && q.Lap == b.Lap && q.Place == b.Place && q.Flags == b.Flags;
        w.Bool(!restSame);
        if (!restSame) WriteRest(ref w, q);
    }

    private static void ReadDelta(ref BitReader r, ref QuantisedCar q, in QuantisedCar b, int steps)
    {
        q.Px = Extrapolate(b.Px, b.Vx, steps) + Difference(ref r);
        q.Py = Extrapolate(b.Py, b.Vy, steps) + Difference(ref r);
        q.Pz = Extrapolate(b.Pz, b.Vz, steps) + Difference(ref r);
        if (r.Bool())
        {
            q.Largest = b.Largest;
            q.A = b.A + Difference(ref r);
            q.B = b.B + Difference(ref r);
            q.C = b.C + Difference(ref r);
        }
        else ReadRotation(ref r, ref q);
        q.Vx = b.Vx + Difference(ref r); q.Vy = b.Vy + Difference(ref r); q.Vz = b.Vz + Difference(ref r);
        q.Wx = b.Wx + Difference(ref r); q.Wy = b.Wy + Difference(ref r); q.Wz = b.Wz + Difference(ref r);
        if (r.Bool()) ReadRest(ref r, ref q);
        else { q.Rpm = b.Rpm; q.Gear = b.Gear; q.Lap = b.Lap; q.Place = b.Place; q.Flags = b.Flags; }
    }

    private static void WriteRotation(ref BitWriter w, in QuantisedCar q)
    {
        w.Bits((uint)q.Largest, 2);
        w.Bits((uint)(q.A + RotationLimit), RotationBits);
        w.Bits((uint)(q.B + RotationLimit), RotationBits);
        w.Bits((uint)(q.C + RotationLimit), RotationBits);
    }

    private static void ReadRotation(ref BitReader r, ref QuantisedCar q)
    {
        q.Largest = (int)r.Bits(2);
        q.A = (int)r.Bits(RotationBits) - RotationLimit;
        q.B = (int)r.Bits(RotationBits) - RotationLimit;
        q.C = (int)r.Bits(RotationBits) - RotationLimit;
    }

    private static void WriteRest(ref BitWriter w, in QuantisedCar q)
    {
        w.Bits((uint)q.Rpm, 8);
        w.Bits((uint)q.Gear, GearBits);
        w.Bits((uint)q.Lap, 8);
        w.Bits((uint)q.Place, PlaceBits);
        w.Bits((uint)q.Flags, FlagBits);
    }

    private static void ReadRest(ref BitReader r, ref QuantisedCar q)
    {
        q.Rpm = (int)r.Bits(8);
        q.Gear = (int)r.Bits(GearBits);
        q.Lap = (int)r.Bits(8);
        q.Place = (int)r.Bits(PlaceBits);
        q.Flags = (int)r.Bits(FlagBits);
    }

    private static void WriteSigned16(ref BitWriter w, int v) => w.Bits((uint)(v + 32768), 16);
    private static int ReadSigned16(ref BitReader r) => (int)r.Bits(16) - 32768;

    // A difference: one bit for none, else a width class (2 bits) and its zigzagged value.
    private static readonly int[] widths = { 4, 8, 13, 32 };

    private static void Difference(ref BitWriter w, int d)
    {
        uint z = (uint)((d << 1) ^ (d >> 31));
        if (z == 0) { w.Bool(false); return; }
        w.Bool(true);
        int c = z < 1u << 4 ? 0 : z < 1u << 8 ? 1 : z < 1u << 13 ? 2 : 3;
        w.Bits((uint)c, 2);
        w.Bits(z, widths[c]);
    }

    private static int Difference(ref BitReader r)
    {
        if (!r.Bool()) return 0;
        uint z = r.Bits(widths[r.Bits(2)]);
        // A difference too large for any field is damage, and must not wrap into a valid-looking value.
        if (z >= 1u << 30) { r.Fail(); return 0; }
        return (int)(z >> 1) ^ -(int)(z & 1);
    }
}
