/*
 * Turns a SavedReplay into the bytes of a saved-replay file and back. Write encodes the whole
 * replay in memory before touching the disk; Read loads the whole file and hands it to Decode,
 * which checks signature, version, length and digest before parsing anything. The pose stream
 * carries no counts of its own, so FromHeader takes the cars and steps from the JSON and bounds
 * them before Decompress sizes its arrays. Compress and Decompress are mirror images: a change to
 * the order or width of values in one must be made in the other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VexGT.Game.Racing.Replay;

/// <summary>A replay file that cannot be played: the message names the file and what is wrong with it.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The saved-replay file (".vxr"). Layout, little-endian: the magic "VXGTRPLY", the format version (uint16), the
/// header (uint32 length, then UTF-8 JSON: kind, track, seed, laps, date, step, cars with their results), the poses
/// (uint32 length, then a Deflate stream), and a SHA-256 digest of everything before it. The poses are per car, per
/// step: position in millimetres as second differences and rotation components as first differences, each a
/// zig-zag variable-length integer, so a car at steady speed costs a few bytes a step before compression; then
/// per car, per step, its place in the running order (first differences).
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Encode stamps this number, and both Decode and ReplayLibrary.Describe refuse a file with a
    /// higher one. Decode has one parsing path for each version it accepts, so a changed layout
    /// needs a branch there as well as a new number.
    /// </summary>
    public const ushort FormatVersion = 1;
    public const string Extension = ".vxr";
    /// <summary>
    /// ReplayLibrary.Describe repeats these eight characters and reads the version at offset 8 and
    /// the header length at offset 10, so the start of the layout must change in both places.
    /// </summary>
    private static readonly byte[] magic = "VXGTRPLY"u8.ToArray();
    /// <summary>
    /// The length of a SHA-256 hash; Decode uses it to find where the digest starts, counting back
    /// from the end of the file.
    /// </summary>
    private const int DigestBytes = 32;
    /// <summary>Beyond any run this game records (20 cars, an hour): a larger claim is a damaged file.</summary>
    private const long MaxPoses = 20L * 3600 * 50 * 2;
    /// <summary>Largest file read: far above a long race, far below what would hurt to load.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Replaces a file already at the path. Encoding comes first, so a replay that fails to encode
    /// leaves the folder and the old file untouched.
    /// </summary>
    public static void Write(string path, SavedReplay replay)
    {
        var bytes = Encode(replay);
        // A bare file name has no directory part, so the path is made absolute before its folder
        // is taken.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Through a temporary file, so a crash never leaves half a replay under the real name.
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        // The temporary file sits beside the target, which keeps the move on the same volume, and
        // its name does not end in the replay extension, so ReplayLibrary.List does not pick it
        // up.
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    public static SavedReplay Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException($"Replay file '{path}' does not exist.");
            // Checked before reading, so an oversized file is refused without allocating memory
            // for it.
            if (info.Length > MaxFileBytes) throw new ReplayFileException($"Replay file '{path}' is {info.Length / (1024 * 1024)} MB, larger than any replay this game writes.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors are reworded here. The ReplayFileExceptions thrown inside
            // the try derive directly from Exception, so they pass the filter with their own
            // messages.
            throw new ReplayFileException($"Replay file '{path}' could not be read ({e.Message}).");
        }
        return Decode(bytes, path);
    }

    public static byte[] Encode(SavedReplay r)
    {
        var header = Header(r).ToJsonString();
        var ms = new MemoryStream();
        ms.Write(magic);
        Span<byte> word = stackalloc byte[4];
        // The four-byte scratch span serves all three numbers; the version fills only its first
        // two bytes, hence the slice on the next write.
        BinaryPrimitives.WriteUInt16LittleEndian(word, FormatVersion);
        ms.Write(word[..2]);
        var hb = System.Text.Encoding.UTF8.GetBytes(header);
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)hb.Length);
        ms.Write(word);
        ms.Write(hb);
        var poses = Compress(r.Poses, r.Places);
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)poses.Length);
        ms.Write(word);
        ms.Write(poses);
        // GetBuffer exposes the stream's whole capacity, so it is cut to the written length. The
        // hash is computed before it is appended and therefore covers everything but itself.
        ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    /// <summary>Reads a replay from <paramref name="bytes"/>; <paramref name="name"/> names the file in messages.</summary>
    public static SavedReplay Decode(byte[] bytes, string name)
    {
        string Fault(string what) => $"Replay file '{name}' {what}";
        // The length test also guarantees that the two version bytes exist before they are read.
        if (bytes.Length < magic.Length + 2 || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new ReplayFileException(Fault("is not a VexGT replay."));
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(magic.Length));
        // The version is judged before length and digest, so a file from a newer format is
        // reported as newer even if the rest of its layout differs.
        if (version > FormatVersion)
            throw new ReplayFileException(Fault($"was saved by a newer version of the game (replay format {version}; this one plays up to {FormatVersion})."));
        if (version < 1)
            throw new ReplayFileException(Fault($"has replay format {version}, which no version of the game wrote."));
        // The 8 is the two section lengths, so the smallest file that goes on to the digest check
        // is 8 + 2 + 8 + 32 = 50 bytes.
        if (bytes.Length < magic.Length + 2 + 8 + DigestBytes) throw new ReplayFileException(Fault("is cut short."));
        int body = bytes.Length - DigestBytes;
        if (!SHA256.HashData(bytes.AsSpan(0, body)).AsSpan().SequenceEqual(bytes.AsSpan(body)))
            throw new ReplayFileException(Fault("is damaged (its checksum does not match)."));
        try
        {
            int at = magic.Length + 2;
            // A length above int.MaxValue throws OverflowException instead of turning negative; a
            // length that runs past the array makes the slice throw ArgumentException. Both are
            // caught below.
            int hl = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)));
            at += 4;
            var header = JsonNode.Parse(bytes.AsSpan(at, hl)) as JsonObject ?? throw new InvalidDataException("its header is not an object");
            at += hl;
            int pl = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)));
            at += 4;
            // The poses must end exactly where the digest begins, so neither a gap nor an overlap
            // is accepted.
            if (at + pl != body) throw new InvalidDataException("its sections do not add up to its length");
            return FromHeader(header, bytes.AsMemory(at, pl));
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or InvalidOperationException
                                      or ArgumentException or OverflowException or EndOfStreamException or KeyNotFoundException or NullReferenceException)
        {
            // The messages thrown while parsing are fragments such as "it lists no cars" because
            // they are placed inside this sentence. A missing required key arrives here as a
            // NullReferenceException.
            throw new ReplayFileException(Fault($"is damaged ({e.Message})."));
        }
    }

    /// <summary>
    /// The key names are shared with FromHeader and ReplayLibrary.Describe; renaming one here makes
    /// existing files lose that value or be refused.
    /// </summary>
    private static JsonObject Header(SavedReplay r)
    {
        var cars = new JsonArray();
        foreach (var e in r.Entrants)
        {
            cars.Add(new JsonObject
            {
                ["name"] = e.Name,
                ["car"] = e.Car,
                ["carNumber"] = e.CarNumber,
                ["livery"] = e.Livery,
                ["player"] = e.Player,
                ["position"] = e.Position,
                ["finished"] = e.Finished,
                ["totalTime"] = e.TotalTime,
                ["finishStep"] = e.FinishStep,
                ["dnf"] = e.Dnf,
                ["dnfStep"] = e.DnfStep,
                ["lapsDown"] = e.LapsDown,
                ["lapTimes"] = new JsonArray(e.LapTimes.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()),
                ["lapValid"] = new JsonArray(e.LapValid.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()),
                ["lapSteps"] = new JsonArray(e.LapSteps.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
            });
        }
        // The recording time is kept to whole seconds without a time zone, in the exact pattern
        // the readers parse.
        return new JsonObject
        {
            ["kind"] = r.Kind,
            ["track"] = r.Track,
            ["trackName"] = r.TrackName,
            ["seed"] = r.Seed,
            ["laps"] = r.Laps,
            ["contacts"] = r.Contacts,
            ["recorded"] = r.Recorded.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            ["stepSeconds"] = r.StepSeconds,
            ["steps"] = r.Steps,
            ["cars"] = cars,
        };
    }

    private static SavedReplay FromHeader(JsonObject h, ReadOnlyMemory<byte> poses)
    {
        string kind = Str(h, "kind");
        if (kind is not (SavedReplay.RaceKind or SavedReplay.PracticeKind)) throw new InvalidDataException($"kind \"{kind}\" is neither a race nor practice");
        var cars = h["cars"] as JsonArray ?? throw new InvalidDataException("it lists no cars");
        if (cars.Count is < 1 or > 64) throw new InvalidDataException($"it lists {cars.Count} cars");
        int steps = h["steps"]!.GetValue<int>();
        // Multiplied as long so that a huge step count cannot wrap past the limit. With 20 cars
        // the limit of 7,200,000 poses allows 360,000 steps each.
        if (steps < 0 || (long)steps * cars.Count > MaxPoses) throw new InvalidDataException($"it claims {steps} steps");
        float step = h["stepSeconds"]!.GetValue<float>();
        // Written as a negated range so that NaN, which fails every comparison, is refused too.
        if (!(step > 0f && step <= 1f)) throw new InvalidDataException($"step length {step} s");
        var entrants = new List<ReplayEntrant>();
        var moves = (poses: Array.Empty<PackedPose[]>(), places: Array.Empty<byte[]>());
        foreach (var c in cars)
        {
            var o = c as JsonObject ?? throw new InvalidDataException("a car is not an object");
            // Name, car and car number are required; the other values fall back to defaults when
            // absent, with -1 standing for a step that was not recorded.
            entrants.Add(new ReplayEntrant
            {
                Name = Str(o, "name"),
                Car = Str(o, "car"),
                CarNumber = o["carNumber"]!.GetValue<int>(),
                Livery = o["livery"]?.GetValue<int>() ?? 0,
                Player = o["player"]?.GetValue<bool>() ?? false,
                Position = o["position"]?.GetValue<int>() ?? 0,
                Finished = o["finished"]?.GetValue<bool>() ?? false,
                TotalTime = o["totalTime"]?.GetValue<double>(),
                FinishStep = o["finishStep"]?.GetValue<int>() ?? -1,
                Dnf = o["dnf"]?.GetValue<bool>() ?? false,
                DnfStep = o["dnfStep"]?.GetValue<int>() ?? -1,
                LapsDown = o["lapsDown"]?.GetValue<int>() ?? 0,
                LapTimes = List(o, "lapTimes", n => n.GetValue<double>()),
                LapValid = List(o, "lapValid", n => n.GetValue<bool>()),
                LapSteps = List(o, "lapSteps", n => n.GetValue<int>()),
            });
        }
        // Runs after all cars have parsed, so a bad header is refused before the pose arrays are
        // allocated.
        moves = Decompress(poses, entrants.Count, steps);
        return new SavedReplay
        {
            Kind = kind,
            Track = Str(h, "track"),
            TrackName = h["trackName"]?.GetValue<string>() ?? Str(h, "track"),
            Seed = h["seed"]?.GetValue<int>() ?? 0,
            Laps = h["laps"]?.GetValue<int>() ?? 0,
            Contacts = h["contacts"]?.GetValue<int>() ?? 0,
            Recorded = DateTime.ParseExact(Str(h, "recorded"), "yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            StepSeconds = step,
            Entrants = entrants,
            Poses = moves.poses,
            Places = moves.places,
        };
    }

    /// <summary>
    /// An absent, null or empty string counts as missing; a value of another type makes GetValue
    /// throw InvalidOperationException, which Decode reports as damage.
    /// </summary>
    private static string Str(JsonObject o, string key) =>
        o[key]?.GetValue<string>() is string s && s.Length > 0 ? s : throw new InvalidDataException($"\"{key}\" is missing");

    /// <summary>
    /// An absent key or a value that is not an array gives an empty list, but a null inside an
    /// array is refused.
    /// </summary>
    private static T[] List<T>(JsonObject o, string key, Func<JsonNode, T> read) =>
        o[key] is JsonArray a ? a.Select(n => read(n ?? throw new InvalidDataException($"\"{key}\" holds a null"))).ToArray() : Array.Empty<T>();

    private static byte[] Compress(PackedPose[][] poses, byte[][] places)
    {
        var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            var buffer = new byte[1 << 16];
            int n = 0;
            // Appends one number to the shared buffer. Ten bytes are kept free because 64 bits at
            // seven per byte need at most ten.
            void Put(long v)
            {
                if (n > buffer.Length - 10) { z.Write(buffer, 0, n); n = 0; }
                // Zig-zag folds the sign into the lowest bit (0, -1, 1, -2 become 0, 1, 2, 3), so
                // small changes in either direction stay short.
                ulong u = (ulong)((v << 1) ^ (v >> 63));
                // Seven bits go out at a time, lowest first, with the top bit meaning that more
                // follow: 300 folds to 600 and is written as 0xD8, 0x04.
                while (u >= 0x80) { buffer[n++] = (byte)(u | 0x80); u >>= 7; }
                buffer[n++] = (byte)u;
            }
            foreach (var car in poses)
            {
                // Position: second differences (the change of the step's travel); rotation: first differences.
                long px = 0, py = 0, pz = 0, vx = 0, vy = 0, vz = 0;
                int qx = 0, qy = 0, qz = 0, qw = 0;
                foreach (var p in car)
                {
                    long dx = p.X - px, dy = p.Y - py, dz = p.Z - pz;
                    // For X of 1000, 1500, 2000, 2600 the travel is 1000, 500, 500, 600 and the
                    // stored values are 1000, -500, 0, 100. The state starts at zero for each car,
                    // so the first step holds the full position.
                    Put(dx - vx); Put(dy - vy); Put(dz - vz);
                    vx = dx; vy = dy; vz = dz; px = p.X; py = p.Y; pz = p.Z;
                    Put(p.Qx - qx); Put(p.Qy - qy); Put(p.Qz - qz); Put(p.Qw - qw);
                    qx = p.Qx; qy = p.Qy; qz = p.Qz; qw = p.Qw;
                }
            }
            // Places change a few times a race: first differences, nearly all zero.
            foreach (var car in places)
            {
                int last = 0;
                foreach (var p in car) { Put(p - last); last = p; }
            }
            // Writes what is left in the buffer. The stream must then be disposed before ms is
            // read, because closing it is what completes the compressed data.
            z.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static (PackedPose[][] poses, byte[][] places) Decompress(ReadOnlyMemory<byte> data, int cars, int steps)
    {
        using var z = new DeflateStream(new MemoryStream(data.ToArray(), writable: false), CompressionMode.Decompress);
        // Values are read a byte at a time, so the buffer spares a call into the decompressor for
        // each one.
        using var input = new BufferedStream(z, 1 << 16);
        long Get()
        {
            ulong u = 0;
            for (int shift = 0; ; shift += 7)
            {
                int b = input.ReadByte();
                if (b < 0) throw new EndOfStreamException("its poses end early");
                // The tenth byte is read at shift 63; an eleventh would fall outside 64 bits.
                if (shift > 63) throw new InvalidDataException("a pose value is too long");
                u |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            // Undoes the zig-zag: 999 is odd, so 499 has its bits flipped to give -500.
            return (long)(u >> 1) ^ -(long)(u & 1);
        }
        short Short(long v) => v is >= short.MinValue and <= short.MaxValue ? (short)v : throw new InvalidDataException("a rotation is out of range");
        int Int(long v) => v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new InvalidDataException("a position is out of range");
        var result = new PackedPose[cars][];
        for (int c = 0; c < cars; c++)
        {
            var car = result[c] = new PackedPose[steps];
            long px = 0, py = 0, pz = 0, vx = 0, vy = 0, vz = 0;
            long qx = 0, qy = 0, qz = 0, qw = 0;
            for (int s = 0; s < steps; s++)
            {
                // Two running sums undo the second differences: stored 1000, -500, 0, 100 gives
                // travel 1000, 500, 500, 600 and positions 1000, 1500, 2000, 2600.
                vx += Get(); vy += Get(); vz += Get();
                px += vx; py += vy; pz += vz;
                qx += Get(); qy += Get(); qz += Get(); qw += Get();
                // The sums are kept as long and narrowed here, so a value outside its field's
                // range raises an error instead of wrapping to a plausible pose.
                car[s] = new PackedPose { X = Int(px), Y = Int(py), Z = Int(pz), Qx = Short(qx), Qy = Short(qy), Qz = Short(qz), Qw = Short(qw) };
            }
        }
        var places = new byte[cars][];
        for (int c = 0; c < cars; c++)
        {
            var car = places[c] = new byte[steps];
            long last = 0;
            for (int s = 0; s < steps; s++)
            {
                last += Get();
                car[s] = last is >= 0 and <= 255 ? (byte)last : throw new InvalidDataException("a place is out of range");
            }
        }
        // The stream must be used up exactly; leftover bytes mean the header's car or step count
        // does not match the data.
        if (input.ReadByte() >= 0) throw new InvalidDataException("it holds more poses than its header says");
        return (result, places);
    }
}
