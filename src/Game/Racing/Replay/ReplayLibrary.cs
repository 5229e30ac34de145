using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json.Nodes;
using VexGT.Platform;

namespace VexGT.Game.Racing.Replay;

/// <summary>A saved replay as the Replays tab lists it (read from the file's header only).</summary>
public sealed record ReplayListing(string Path, DateTime Recorded, string Kind, string TrackName, string Car, string Result, string? Problem);

/// <summary>The player's saved replays: one ".vxr" file each in the replay folder, newest first.</summary>
public static class ReplayLibrary
{
    /// <summary>A new file name for <paramref name="run"/>: date, kind and circuit, never one already taken.</summary>
    public static string NewPath(string folder, SavedReplay run)
    {
        string stem = $"{run.Recorded:yyyy-MM-dd_HH-mm-ss}_{run.Kind}_{run.Track}";
        var path = Path.Combine(folder, stem + ReplayFile.Extension);
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}{ReplayFile.Extension}");
        return path;
    }

    /// <summary>Every replay in <paramref name="folder"/>, newest first; a file that cannot be read is listed with its problem.</summary>
    public static IReadOnlyList<ReplayListing> List(string? folder)
    {
        if (folder == null || !Directory.Exists(folder)) return Array.Empty<ReplayListing>();
        var list = new List<ReplayListing>();
        foreach (var path in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension))
            list.Add(Describe(path));
        return list.OrderByDescending(l => l.Recorded).ThenBy(l => l.Path, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Removes a saved replay; false (and logged) when it could not be removed.</summary>
    public static bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay '{path}' could not be deleted ({e.Message}).");
            return false;
        }
    }

    /// <summary>The list line of one file, from its header: the poses are read only when it is played.</summary>
    public static ReplayListing Describe(string path)
    {
        var stamp = File.GetLastWriteTime(path);
        try
        {
            using var f = File.OpenRead(path);
            var head = new byte[14];
            if (f.Read(head, 0, head.Length) != head.Length || !head.AsSpan(0, 8).SequenceEqual("VXGTRPLY"u8))
                return new ReplayListing(path, stamp, "", "", "", "", "not a VexGT replay");
            ushort version = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(8));
            if (version > ReplayFile.FormatVersion)
                return new ReplayListing(path, stamp, "", "", "", "", "saved by a newer version of the game");
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(10));
            if (length > 1 << 20 || length > f.Length) return new ReplayListing(path, stamp, "", "", "", "", "damaged");
            var json = new byte[length];
            f.ReadExactly(json);
            var h = (JsonObject)JsonNode.Parse(json)!;
            var recorded = DateTime.ParseExact(h["recorded"]!.GetValue<string>(), "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
            var cars = h["cars"]!.AsArray();
            var player = cars.FirstOrDefault(c => c?["player"]?.GetValue<bool>() == true) ?? cars[0]!;
            var header = new SavedReplay
            {
                Kind = h["kind"]!.GetValue<string>(),
                Track = h["track"]!.GetValue<string>(),
                TrackName = h["trackName"]?.GetValue<string>() ?? h["track"]!.GetValue<string>(),
                Entrants = cars.Select(c => new ReplayEntrant
                {
                    Name = c!["name"]!.GetValue<string>(),
                    Car = c["car"]!.GetValue<string>(),
                    CarNumber = c["carNumber"]!.GetValue<int>(),
                    Player = c["player"]?.GetValue<bool>() ?? false,
                    Position = c["position"]?.GetValue<int>() ?? 0,
                    Finished = c["finished"]?.GetValue<bool>() ?? false,
                    LapTimes = c["lapTimes"]?.AsArray().Select(t => t!.GetValue<double>()).ToArray() ?? Array.Empty<double>(),
                    LapValid = c["lapValid"]?.AsArray().Select(t => t!.GetValue<bool>()).ToArray() ?? Array.Empty<bool>(),
                }).ToArray(),
                Poses = Array.Empty<PackedPose[]>(),
                Places = Array.Empty<byte[]>(),
            };
            return new ReplayListing(path, recorded, header.Kind, header.TrackName, player["car"]!.GetValue<string>(), header.ResultText(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException
                                      or FormatException or NullReferenceException or InvalidCastException or ArgumentException or EndOfStreamException)
        {
            return new ReplayListing(path, stamp, "", "", "", "", "damaged");
        }
    }
}
