/*
 * Saves, reloads and damages best lap files through BestLapStore, in a temporary folder that is
 * new for each test case and removed by Dispose. Lap makes up the laps to save, and Damage lists
 * ways to spoil a saved file with the reason the log must then give. The store finds a file by car
 * and track, so the names in Lap must match those passed to Load and PathFor.
 */
using System.Numerics;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Racing.Replay;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class BestLapStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the first Save creates the folder itself.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexgt-laps-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The records vary with their index, so a lost or swapped one shows up in the comparison. Gas
    /// runs from 0 to 100 and starts again at record 101, with Brake making up the rest to 100.
    /// Gear 300 does not fit in a byte, so it reads back only if stored wider.
    /// </summary>
    private static GhostLap Lap(double seconds, int records = 300) => new()
    {
        Car = "Kestrel RSR",
        Track = "Vexholm Ring",
        Seconds = seconds,
        Records = Enumerable.Range(0, records).Select(i => new ReplayFrame
        {
            Position = new Vector3(i * 0.7f, 0.31f, -i * 0.01f),
            Rotation = Quaternion.Normalize(new Quaternion(0.01f * i, 0.2f, 0f, 1f)),
            Gas = i % 101, Brake = 100 - i % 101, SteeringInput = -37.5f, ThrottleInput = 12.25f, Gear = 300,
        }).ToArray(),
    };

    [Fact]
    public void A_saved_lap_reads_back_record_for_record_and_replaces_the_old_one_atomically()
    {
        var store = new BestLapStore(folder);
        var first = Lap(84.5);
        Assert.True(store.Save(first));
        // The record count differs from the first lap's 300, so leftovers of the old file would
        // show.
        var faster = Lap(82.125, records: 4107);
        Assert.True(store.Save(faster));

        var back = store.Load("Kestrel RSR", "Vexholm Ring")!;
        Assert.Equal(82.125, back.Seconds);
        Assert.Equal(faster.StepSeconds, back.StepSeconds);
        Assert.Equal(faster.Records, back.Records);
        // One file, no temporary left behind; the version sits right after the file's tag.
        var files = Directory.GetFiles(folder);
        Assert.Equal(new[] { store.PathFor("Kestrel RSR", "Vexholm Ring") }, files);
        Assert.EndsWith("vexholm-ring_kestrel-rsr.lap", files[0]);
        var bytes = File.ReadAllBytes(files[0]);
        Assert.Equal(BestLapStore.FormatVersion, BitConverter.ToInt32(bytes, 4));
        // Another car on the same track has no best lap yet.
        Assert.Null(store.Load("Sabre 650 GT3", "Vexholm Ring"));
    }

    /// <summary>
    /// The tag is checked before the checksum, so foreign text and an empty file are reported as no
    /// best lap file. A flipped bit or a file cut in half fails the checksum. The resealed files
    /// pass both, and are refused for their version or for a record count of -5.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "not a best lap file", _ => "{\"ints\":{}}"u8.ToArray() },
        { "checksum mismatch", b => { b[200] ^= 0x40; return b; } },
        { "checksum mismatch", b => b[..(b.Length / 2)] },
        { "format version 2", b => Resealed(b, 4, 2) },
        { "records", b => Resealed(b, 4 + 4 + 12 + 13 + 8 + 4, -5) },
        { "not a best lap file", _ => Array.Empty<byte>() },
    };

    // A well-formed file with one int changed and its checksum made good again: only the reader's checks catch it.
    private static byte[] Resealed(byte[] b, int offset, int value)
    {
        BitConverter.TryWriteBytes(b.AsSpan(offset), value);
        var body = b.AsSpan(0, b.Length - 4);
        // FNV-1a over all but the last four bytes, wrapping at 32 bits. It must match the store's
        // own sum, and be taken after the new value is written.
        uint h = 2166136261;
        foreach (byte x in body) { h ^= x; h *= 16777619; }
        BitConverter.TryWriteBytes(b.AsSpan(b.Length - 4), h);
        return b;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_and_reported(string reason, Func<byte[], byte[]> damage)
    {
        var store = new BestLapStore(folder);
        store.Save(Lap(80));
        var path = store.PathFor("Kestrel RSR", "Vexholm Ring");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        // Capture starts after the save, so the single error expected below comes from Load.
        using var log = Log.Capture();

        Assert.Null(store.Load("Kestrel RSR", "Vexholm Ring"));

        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(folder, "*.corrupt-*"));
        Assert.StartsWith(path + ".corrupt-", aside);
        var error = Assert.Single(log.Errors);
        Assert.Contains("damaged", error);
        Assert.Contains(reason, error);
        // The next best lap is saved as usual.
        Assert.True(store.Save(Lap(79)));
        Assert.Equal(79, store.Load("Kestrel RSR", "Vexholm Ring")!.Seconds);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_not_thrown()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        // A plain file in the folder's place makes creating the folder fail. Dispose removes only
        // directories, so the finally block deletes it.
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            using var log = Log.Capture();
            Assert.False(new BestLapStore(folder).Save(Lap(80)));
            Assert.Contains("could not be written", Assert.Single(log.Errors));
        }
        finally { File.Delete(folder); }
    }
}
