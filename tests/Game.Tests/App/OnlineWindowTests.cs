using System.Diagnostics;
using System.Text.Json.Nodes;
using VexGT.RaceHost;

namespace VexGT.Game.Tests.App;

/// <summary>
/// Online racing as players meet it: the account service and a race host on this machine, and two games, each in its
/// own window under the virtual screen, that join one room from the Online tab, race a lap on the built-in driver
/// and show the end table. Both tables must be the host's, line for line.
/// </summary>
public sealed class OnlineWindowTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vexgt-online-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Two_windows_join_one_room_race_a_lap_and_show_the_same_end_table()
    {
        // The race starts 40 s after the first driver arrives (or after both are ready): time for both windows to open
        // on a loaded machine, so neither races alone. A private room of one lap and no computer cars.
        await using var online = await LocalOnline.StartAsync(root, new RoomTimings { LobbySeconds = 40, ReadySeconds = 40 });
        var address = online.Address;
        string code = await online.OpenRoomAsync(laps: 1);

        var games = new[] { Game(0, address, code), Game(1, address, code) };
        string Tail(int k) => string.Join("\n", File.ReadLines(Path.Combine(root, "game" + k, "vexgt.log")).TakeLast(12));
        for (int k = 0; k < games.Length; k++)
        {
            var g = games[k];
            if (!g.process.WaitForExit(360_000))
            {
                foreach (var other in games) other.process.Kill(entireProcessTree: true);
                Assert.Fail($"game {k} did not end; its log ends:\n{Tail(k)}");
            }
            string errors = await g.stderr;
            Assert.True(g.process.ExitCode == 0, $"game {k} exited {g.process.ExitCode}: {errors}\n{Tail(k)}");
        }

        var tables = games.Select(g => Table(g.report)).ToArray();
        Assert.Equal(2, tables[0].rows.Count);
        Assert.All(tables[0].rows, row => Assert.True((bool)row!["finished"]!));
        Assert.Equal(tables[0].rows.ToJsonString(), tables[1].rows.ToJsonString());
        // Each game knows its own line.
        Assert.Equal(new[] { 0, 1 }, tables.Select(t => t.you).Order());
        foreach (var g in games) Assert.True(new FileInfo(g.shot).Length > 10_000, "no screenshot of the end table");
    }

    private (Process process, Task<string> stderr, string report, string shot) Game(int k, Uri service, string code)
    {
        string dir = Path.Combine(root, "game" + k), report = Path.Combine(dir, "report.json"), shot = Path.Combine(dir, "end.png");
        Directory.CreateDirectory(dir);
        // A player who has been here before: the policy accepted and a name given.
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            "{\"version\":1,\"ints\":{\"AcceptedPrivacyPolicy\":1,\"EnteredNameSave\":1},\"strings\":{\"PlayerNameSave\":\"Driver " + k + "\"}}");
        var psi = new ProcessStartInfo("xvfb-run")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "VexGT.dll", "--backend", service.ToString(), "--join", code,
                     "--prefs", Path.Combine(dir, "prefs.json"), "--report", report, "--screenshot", shot, "--seconds", "300", "--autodrive" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dir;
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        return (p, p.StandardError.ReadToEndAsync(), report, shot);
    }

    /// <summary>The end table a game's report holds, and the slot it marks as the reader's own.</summary>
    private static (JsonArray rows, int you) Table(string report)
    {
        var race = JsonNode.Parse(File.ReadAllText(report))!["race"] ?? throw new Xunit.Sdk.XunitException("the report has no race table: " + File.ReadAllText(report));
        var rows = race["order"]!.AsArray();
        int you = -1;
        foreach (var row in rows)
        {
            if ((bool)row!["you"]!) you = (int)row["slot"]!;
            row.AsObject().Remove("you");
        }
        return (rows, you);
    }
}
