using System.Text.Json.Nodes;
using VexGT.App;
using RoomTimings = VexGT.RaceHost.RoomTimings;

namespace VexGT.Game.Tests.App;

/// <summary>
/// A headless run joins a room by its code, as a player in the menu would: signed in to the account service, which
/// gives it the race host and its ticket; it races the room's lap and reports the host's table.
/// </summary>
public sealed class OnlineCodeTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vexgt-online-code-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_headless_run_joins_a_room_by_its_code_and_reports_the_hosts_table_and_an_unknown_code_is_refused()
    {
        await using var online = await LocalOnline.StartAsync(root, new RoomTimings { LobbySeconds = 30, ReadySeconds = 1 });
        string backend = online.Address.ToString();

        var refused = new StringWriter();
        Assert.Equal(1, Program.Run(["--headless", "--online", "ZZZZ99", "--backend", backend], new StringWriter(), refused));
        Assert.Contains("--online ZZZZ99: No room has that code", refused.ToString());

        string code = await online.OpenRoomAsync(laps: 1);
        string report = Path.Combine(root, "report.json");
        var err = new StringWriter();
        // Given in small letters, as a player might type it.
        int exit = await Task.Run(() => Program.Run(["--headless", "--online", code.ToLowerInvariant(), "--backend", backend, "--autodrive", "--report", report],
            new StringWriter(), err));
        Assert.True(exit == 0, $"exit {exit}: {err}");
        var race = JsonNode.Parse(File.ReadAllText(report))!["race"]!;
        var row = Assert.Single(race["order"]!.AsArray())!;
        Assert.True((bool)row["you"]! && (bool)row["finished"]!);
        var host = Assert.Single(online.HostTable!);
        Assert.Equal((host.Slot, host.Name, host.TotalSeconds), ((int)row["slot"]!, (string)row["name"]!, (double)row["totalTime"]!));
    }
}
