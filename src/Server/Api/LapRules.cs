using System.Collections.Concurrent;
using System.Text.Json;

namespace VexGT.Server.Api;

/// <summary>The fastest believable lap of a track and of each of its sectors, in milliseconds.</summary>
public sealed record TrackFloors(int LapMs, IReadOnlyList<int> SectorMs);

/// <summary>
/// What a lap may be: on a car and a track the game has (the game's catalogue file), no faster than the track's
/// floors (the floors file, made from the circuit by the floors tool), no slower than half an hour, its sector
/// times adding up to it.
/// </summary>
public sealed class LapRules
{
    /// <summary>The game's data files the service reads, relative to the program's folder.</summary>
    public const string CatalogueFile = "content/catalogue.json", FloorsFile = "content/lap-floors.json";

    /// <summary>Longest lap kept: a lap of more than half an hour is no lap.</summary>
    public const int CeilingMs = 30 * 60_000;

    public const int BoardSize = 20;

    public IReadOnlySet<string> Cars { get; }
    public IReadOnlyDictionary<string, TrackFloors> Tracks { get; }

    public LapRules(IReadOnlySet<string> cars, IReadOnlyDictionary<string, TrackFloors> tracks) { Cars = cars; Tracks = tracks; }

    private sealed record CatalogueJson(List<string>? Cars, List<string>? Tracks);
    private sealed record FloorsJson(Dictionary<string, FloorJson>? Tracks);
    private sealed record FloorJson(int? LapMs, List<int>? SectorMs);

    private static readonly JsonSerializerOptions options = new(JsonSerializerDefaults.Web) { ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads both files from <paramref name="folder"/>; every fault names the file and the field.</summary>
    public static LapRules Load(string folder)
    {
        var catalogue = Read<CatalogueJson>(folder, CatalogueFile);
        if (catalogue.Cars is not { Count: > 0 } cars || cars.Any(c => Validation.Key("car", c) != null))
            throw new StartupFault($"{CatalogueFile}: \"cars\" must list the game's car keys (1 to 40 letters, digits or _ . -).");
        if (catalogue.Tracks is not { Count: > 0 } tracks || tracks.Any(t => Validation.Key("track", t) != null))
            throw new StartupFault($"{CatalogueFile}: \"tracks\" must list the game's track keys (1 to 40 letters, digits or _ . -).");
        var floors = Read<FloorsJson>(folder, FloorsFile).Tracks ?? new();
        var byTrack = new Dictionary<string, TrackFloors>(StringComparer.Ordinal);
        foreach (var track in tracks)
        {
            if (!floors.TryGetValue(track, out var f) || f == null)
                throw new StartupFault($"{FloorsFile}: track \"{track}\" of the catalogue has no floors; run the floors tool (README, \"Lap floors\").");
            if (f.LapMs is not > 0 || f.SectorMs is not { Count: > 0 } sectors || sectors.Any(s => s <= 0))
                throw new StartupFault($"{FloorsFile}: tracks.{track}: \"lapMs\" and every \"sectorMs\" must be positive milliseconds.");
            byTrack[track] = new TrackFloors(f.LapMs.Value, sectors.ToArray());
        }
        return new LapRules(new HashSet<string>(cars, StringComparer.Ordinal), byTrack);
    }

    private static T Read<T>(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(path), options) ?? throw new JsonException("the file is empty"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new StartupFault($"{file}: cannot be read from {folder} ({e.Message}).");
        }
    }

    /// <summary>
    /// The rules of a lap without its sectors: a car and a track of the game, no faster than the track's floor, no
    /// slower than the ceiling. A race host's laps are held to these (it timed them itself and sends no sectors).
    /// </summary>
    public (int status, string message)? CheckLap(string car, string track, int lapMs)
    {
        if (!Cars.Contains(car)) return (400, $"car: \"{car}\" is not a car of this game.");
        if (!Tracks.TryGetValue(track, out var floors)) return (400, $"track: \"{track}\" is not a track of this game.");
        if (lapMs < floors.LapMs || lapMs > CeilingMs) return (422, $"lapMs: a lap of this track takes {floors.LapMs} to {CeilingMs} ms.");
        return null;
    }

    /// <summary>Why a lap is refused (the field and the rule), with the answer's status; null when it may be kept.</summary>
    public (int status, string message)? Check(string car, string track, int lapMs, IReadOnlyList<int> sectors)
    {
        if (CheckLap(car, track, lapMs) is { } fault) return fault;
        var floors = Tracks[track];
        if (sectors.Count != floors.SectorMs.Count) return (400, $"sectorMs: this track has {floors.SectorMs.Count} sectors; give the time of each.");
        long sum = 0;
        for (int i = 0; i < sectors.Count; i++)
        {
            if (sectors[i] < floors.SectorMs[i])
                return (422, $"sectorMs: sector {i + 1} of this track takes at least {floors.SectorMs[i]} ms, not {sectors[i]}.");
            sum += sectors[i];
        }
        return sum == lapMs ? null : (422, $"sectorMs: the sectors add up to {sum} ms, not to the lap's {lapMs} ms.");
    }
}

/// <summary>At most N submissions per player per second on this instance.</summary>
public sealed class LapRate
{
    private readonly ConcurrentDictionary<string, (long second, int count)> windows = new();

    public bool Allow(string player, int perSecond, long nowMs)
    {
        long s = nowMs / 1000;
        var w = windows.AddOrUpdate(player, _ => (s, 1), (_, old) => old.second == s ? (s, old.count + 1) : (s, 1));
        if (windows.Count > 100_000) windows.Clear();
        return w.count <= perSecond;
    }
}
