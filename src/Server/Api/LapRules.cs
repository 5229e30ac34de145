using System.Collections.Concurrent;

namespace VexGT.Server.Api;

/// <summary>What makes a lap time believable.</summary>
public static class LapRules
{
    /// <summary>
    /// Fastest believable lap per track, milliseconds: below it a GT3 car would need an average speed no car of the
    /// class reaches. The Vexholm Ring is 3.5 km; 60 s would be 210 km/h average.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> TrackFloorMs = new Dictionary<string, int>
    {
        ["vexholm_ring"] = 60_000,
        // Until the floors are derived from the circuits themselves: 90 % of the autopilot's best lap there.
        ["skarvik_raceway"] = 83_700,
        ["tessel_park"] = 67_000,
        ["hollowfell_circuit"] = 102_200,
    };

    /// <summary>Longest lap kept: a lap of more than half an hour is no lap.</summary>
    public const int CeilingMs = 30 * 60_000;

    public const int BoardSize = 20;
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
