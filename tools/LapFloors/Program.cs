using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using VexGT.Game.Cars;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Tools.LapFloors;

/// <summary>
/// Derives the leaderboard's lap floors from the circuits: every car of the catalogue laps every track of the game's
/// tracks folder on the autopilot, headless, and each track's floors are a share (0.9 unless told otherwise) of the
/// fastest lap and of the fastest time through each sector that any of them drove. Writes the floors file and the
/// catalogue (the game's cars and tracks) that the account service reads. Run it again when a track or a car is
/// added or changed.
/// </summary>
public static class Program
{
    private const int SceneIndex = 90;

    public static int Main(string[] args)
    {
        double factor = 0.9;
        int laps = 3;
        string? data = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--factor": factor = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--laps": laps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--data": data = Next(); break;
                    case "--help":
                        Console.WriteLine("usage: dotnet run --project tools/LapFloors -c Release -- [--data src/Game/Data] [--factor 0.9] [--laps 3]");
                        return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine($"lap floors: {e.Message}");
                return 2;
            }
        }
        if (factor is <= 0 or > 1 || laps < 1) { Console.Error.WriteLine("lap floors: --factor must be in (0, 1], --laps at least 1."); return 2; }
        data ??= FindData();
        if (data == null || !Directory.Exists(Path.Combine(data, "tracks")))
        {
            Console.Error.WriteLine("lap floors: the game's data folder (src/Game/Data) was not found; give it with --data.");
            return 2;
        }
        Log.Echo = false;

        var tracks = Directory.GetFiles(Path.Combine(data, "tracks"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        var floors = new JsonObject();
        foreach (var track in tracks)
        {
            var def = TrackLoader.Load(Path.Combine(data, "tracks", track + ".json"));
            int sectors = def.Checkpoints.Length;
            if (sectors == 0) { Console.Error.WriteLine($"lap floors: {track}: the track has no checkpoints, so its laps have no sectors."); return 1; }
            int bestLap = int.MaxValue;
            var bestSectors = Enumerable.Repeat(int.MaxValue, sectors).ToArray();
            foreach (var car in CarCatalog.Cars)
            {
                var driven = Drive(track!, car.Number, laps);
                Console.WriteLine($"{track}, {car.Name}: {string.Join("  ", driven.Select(l => $"{l.lapMs / 1000.0:F3} s [{string.Join(" ", l.sectors)}]"))}");
                foreach (var (lapMs, s) in driven)
                {
                    bestLap = Math.Min(bestLap, lapMs);
                    for (int k = 0; k < sectors; k++) bestSectors[k] = Math.Min(bestSectors[k], s[k]);
                }
            }
            if (bestLap == int.MaxValue) { Console.Error.WriteLine($"lap floors: {track}: no car drove a whole lap on the autopilot."); return 1; }
            int Floor(int ms) => (int)Math.Floor(ms * factor);
            floors[track!] = new JsonObject
            {
                ["lapMs"] = Floor(bestLap),
                ["sectorMs"] = new JsonArray(bestSectors.Select(s => (JsonNode)Floor(s)).ToArray()),
                ["autopilotLapMs"] = bestLap,
                ["autopilotSectorMs"] = new JsonArray(bestSectors.Select(s => (JsonNode)s).ToArray()),
            };
            Console.WriteLine($"{track}: floor {Floor(bestLap)} ms, sectors {string.Join(" ", bestSectors.Select(Floor))}");
        }

        var options = new JsonSerializerOptions { WriteIndented = true };
        var floorsFile = new JsonObject
        {
            ["comment"] = "Written by tools/LapFloors from the autopilot's fastest laps; do not edit by hand, run the tool again.",
            ["factor"] = factor,
            ["tracks"] = floors,
        };
        File.WriteAllText(Path.Combine(data, "lap-floors.json"), floorsFile.ToJsonString(options) + "\n");
        var catalogue = new JsonObject
        {
            ["comment"] = "The game's cars and tracks, as the leaderboard knows them; written by tools/LapFloors.",
            ["cars"] = new JsonArray(CarCatalog.Cars.Select(c => (JsonNode)Path.GetFileNameWithoutExtension(c.SetupFile)).ToArray()),
            ["tracks"] = new JsonArray(tracks.Select(t => (JsonNode)t!).ToArray()),
        };
        File.WriteAllText(Path.Combine(data, "catalogue.json"), catalogue.ToJsonString(options) + "\n");
        Console.WriteLine($"wrote {Path.Combine(data, "lap-floors.json")} and {Path.Combine(data, "catalogue.json")}");
        return 0;
    }

    /// <summary>
    /// One car on the autopilot on the practice scene built on <paramref name="track"/>, until it has driven
    /// <paramref name="laps"/> timed laps whose sectors were all timed (or ten minutes of game time per lap ran out).
    /// </summary>
    private static List<(int lapMs, int[] sectors)> Drive(string track, int car, int laps)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost();
        SceneManager.Register(SceneIndex, "Lap floors", s => PracticeScene.Build(s, new PracticeScene.Setup(car, Autopilot: true, Track: track)));
        host.Load(SceneIndex);
        var lapManager = host.Scene.FindObjectOfType<LapManager>()!;
        var clock = host.Scene.FindObjectOfType<SectorClock>()!;
        var driven = new List<(int, int[])>();
        lapManager.LapCompleted += (seconds, valid) =>
        {
            int ms = (int)Math.Round(seconds * 1000.0);
            if (valid && clock.SectorsOfLap(ms) is { } s) driven.Add((ms, s));
        };
        int frames = (int)(laps * 600 / host.FrameSeconds);
        for (int i = 0; i < frames && driven.Count < laps; i++) host.Step();
        GameStatics.ResetAll();
        return driven;
    }

    /// <summary>src/Game/Data above the working folder.</summary>
    private static string? FindData()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Game", "Data"))) return Path.Combine(dir.FullName, "src", "Game", "Data");
        return null;
    }
}
