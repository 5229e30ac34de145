using System.Text;
using VexGT.Game.Racing.Replay;
using VexGT.Platform;

namespace VexGT.Game.Racing.Ghost;

/// <summary>
/// The player's best lap per car and track, one small file each in the user data folder
/// (<c>laps/&lt;track&gt;_&lt;car&gt;.lap</c> beside the preference file). A file is written through a temporary file
/// that then replaces the old one, so a crash never leaves half a lap. A file that cannot be read is moved aside as
/// <c>.corrupt-&lt;timestamp&gt;</c> and reported in the log; the game goes on without it.
/// </summary>
/// <remarks>
/// Layout, little-endian: "VXGL", format version (int32), car and track (length-prefixed UTF-8), lap seconds (double),
/// step seconds (float), record count (int32), per record position x, y, z, Gas, Brake, Steeringinput, Throttleinput,
/// Gear, rotation x, y, z, w (12 floats), then an FNV-1a checksum (uint32) of everything before it.
/// </remarks>
public sealed class BestLapStore
{
    public const int FormatVersion = 1;
    private static readonly byte[] magic = "VXGL"u8.ToArray();
    /// <summary>An hour of steps: anything longer is not a lap this game wrote.</summary>
    private const int MaxRecords = 3600 * 50;

    public BestLapStore(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>The "laps" folder beside the default preference file.</summary>
    public static string DefaultFolder() =>
        Path.Combine(Path.GetDirectoryName(PreferenceStore.DefaultPath()) ?? ".", "laps");

    public string PathFor(string car, string track) => Path.Combine(Folder, $"{Slug(track)}_{Slug(car)}.lap");

    /// <summary>The saved best lap, or null when there is none or it was damaged (then it has been set aside and logged).</summary>
    public GhostLap? Load(string car, string track)
    {
        var path = PathFor(car, track);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Best lap file '{path}' could not be read ({e.Message}).");
            return null;
        }
        try
        {
            var lap = Decode(bytes);
            if (lap.Car != car || lap.Track != track) throw new InvalidDataException($"it holds a lap of {lap.Car} on {lap.Track}");
            return lap;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException)
        {
            SetAside(path, e.Message);
            return null;
        }
    }

    /// <summary>Writes the lap as the best of its car and track; false (and logged) when the folder cannot be written.</summary>
    public bool Save(GhostLap lap)
    {
        var path = PathFor(lap.Car, lap.Track);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Encode(lap));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Best lap file '{path}' could not be written ({e.Message}).");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    public static byte[] Encode(GhostLap lap)
    {
        using var ms = new MemoryStream(64 + lap.Records.Length * 48);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(magic);
            w.Write(FormatVersion);
            w.Write(lap.Car);
            w.Write(lap.Track);
            w.Write(lap.Seconds);
            w.Write(lap.StepSeconds);
            w.Write(lap.Records.Length);
            foreach (var r in lap.Records)
            {
                w.Write(r.Position.X); w.Write(r.Position.Y); w.Write(r.Position.Z);
                w.Write(r.Gas); w.Write(r.Brake); w.Write(r.SteeringInput); w.Write(r.ThrottleInput); w.Write(r.Gear);
                w.Write(r.Rotation.X); w.Write(r.Rotation.Y); w.Write(r.Rotation.Z); w.Write(r.Rotation.W);
            }
        }
        var body = ms.ToArray();
        var result = new byte[body.Length + 4];
        body.CopyTo(result, 0);
        BitConverter.TryWriteBytes(result.AsSpan(body.Length), Fnv1a(body));
        return result;
    }

    public static GhostLap Decode(byte[] bytes)
    {
        if (bytes.Length < magic.Length + 8 || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new InvalidDataException("not a best lap file");
        var body = bytes.AsSpan(0, bytes.Length - 4);
        if (BitConverter.ToUInt32(bytes, bytes.Length - 4) != Fnv1a(body))
            throw new InvalidDataException("checksum mismatch");
        using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 4), Encoding.UTF8);
        r.ReadBytes(magic.Length);
        int version = r.ReadInt32();
        if (version != FormatVersion) throw new InvalidDataException($"format version {version}, this game reads {FormatVersion}");
        string car = r.ReadString(), track = r.ReadString();
        double seconds = r.ReadDouble();
        float step = r.ReadSingle();
        int count = r.ReadInt32();
        if (!(seconds > 0) || !double.IsFinite(seconds)) throw new InvalidDataException($"lap time {seconds}");
        if (!(step > 0) || !float.IsFinite(step)) throw new InvalidDataException($"step {step}");
        if (count < 1 || count > MaxRecords) throw new InvalidDataException($"{count} records");
        if (r.BaseStream.Length - r.BaseStream.Position != count * 48L) throw new InvalidDataException("record data has the wrong length");
        var records = new ReplayFrame[count];
        for (int i = 0; i < count; i++)
        {
            records[i] = new ReplayFrame
            {
                Position = new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                Gas = r.ReadSingle(), Brake = r.ReadSingle(), SteeringInput = r.ReadSingle(), ThrottleInput = r.ReadSingle(), Gear = r.ReadSingle(),
                Rotation = new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
            };
        }
        return new GhostLap { Car = car, Track = track, Seconds = seconds, StepSeconds = step, Records = records };
    }

    private static void SetAside(string path, string reason)
    {
        var backup = $"{path}.corrupt-{WallClock.LocalNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(backup); i++) backup = $"{path}.corrupt-{WallClock.LocalNow:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(path, backup);
            Log.Error($"Best lap file '{path}' is damaged ({reason}); kept it as '{backup}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Best lap file '{path}' is damaged ({reason}) and could not be moved aside ({e.Message}).");
        }
    }

    private static uint Fnv1a(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data) { h ^= b; h *= 16777619; }
        return h;
    }

    private static string Slug(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name.ToLowerInvariant())
            sb.Append(c is >= 'a' and <= 'z' or >= '0' and <= '9' ? c : '-');
        return sb.Length > 0 ? sb.ToString() : "unnamed";
    }
}
