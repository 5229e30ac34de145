using System.Numerics;
using Hovan;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The Vexholm Ring's race network, derived from its geometry, and built into a scene.</summary>
public sealed class RaceNetworkTests
{
    private static readonly Lazy<(TrackDefinition Def, TrackSpline Spline, RacingLine Line, RaceNetwork Net)> Shipped = new(() =>
    {
        var def = TrackLoader.LoadByName(TrackBuilder.DefaultTrack);
        var spline = new TrackSpline(def.CentreLine, def.Widths);
        var line = new RacingLine(spline, def.RacingLine);
        return (def, spline, line, RaceNetwork.Derive(def, spline, line));
    });

    [Fact]
    public void Derived_zones_are_printed()
    {
        var (def, spline, line, net) = Shipped.Value;
        foreach (var z in net.BrakeZones) Console.WriteLine($"zone {z.From:F0}-{z.To:F0} ({spline.Wrap(z.To - z.From):F0} m) min {z.MinimumSpeedForBrake} mph");
        Console.WriteLine($"branches {net.Branches.Length}: " + string.Join(", ", net.Branches.Select(b => $"{b.Lane}:{net.Lanes[b.Lane].NodeDistance[b.Node]:F0}")));
        Assert.NotEmpty(net.BrakeZones);
    }
}
