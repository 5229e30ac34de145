/*
 * Checks that a run report with non-finite numbers, which plain JSON cannot represent, is written
 * as parseable JSON with null in their place, both at the top level and inside nested arrays.
 */
using System.Text.Json.Nodes;

namespace VexGT.Platform.Tests;

public class RunReportTests
{
    [Fact]
    public void A_report_holding_NaN_and_infinite_figures_is_still_written_with_them_as_null()
    {
        var r = new RunReport { Frames = 10, SimSeconds = double.NaN, WallSeconds = double.PositiveInfinity };
        r.Set("topSpeedKmh", float.PositiveInfinity);
        r.Set("laps", new JsonArray(new JsonObject { ["time"] = double.NegativeInfinity, ["valid"] = true }, 81.5));
        // The GUID keeps parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"vexgt-report-{Guid.NewGuid():N}.json");
        try
        {
            r.WriteTo(path);
            var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            Assert.Equal(10, (int)json["frames"]!);
            // The indexer also returns null for a missing key, so this shows that the entry was
            // written.
            Assert.True(json.ContainsKey("simSeconds"));
            Assert.Null(json["simSeconds"]);
            Assert.Null(json["wallSeconds"]);
            Assert.Null(json["topSpeedKmh"]);
            Assert.Null(json["laps"]![0]!["time"]);
            Assert.True((bool)json["laps"]![0]!["valid"]!);
            Assert.Equal(81.5, (double)json["laps"]![1]!);
        }
        finally { File.Delete(path); }
    }
}
