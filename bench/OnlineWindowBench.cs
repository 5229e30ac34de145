using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using VexGT.Game.Online;
using VexGT.Game.Session;
using VexGT.Online.Protocol;
using VexGT.Platform;
using VexGT.Platform.Online;
using VexGT.RaceHost;
using VexGT.Game.Tests.App;
using VexGT.RaceHost.Tests.Online;

namespace VexGT.Bench;

/// <summary>
/// An online race as a player in the window has it: the account service, a race host behind a relay with a round
/// trip, loss and jitter, the game in its window joining by the room's code from the menu, and the rest of the field
/// as headless players in this process. Prints the window's frame rate during the race and the own car's largest
/// visible correction. The other players' games run on this machine too, so the window shares its cores with them.
/// </summary>
public sealed class OnlineWindowBench : IBench
{
    public string Name => "online-window";
    public string Description => "the window in an online race (needs xvfb-run on PATH): --players N (2 to 8, default 8) --laps L (default 3) --rtt MS (default 100) --jitter MS (20) --loss P (0.02) --game PATH/VexGT.dll (default: the Release build) --screenshot PATH.png --seconds S (the window's last frame after S seconds, its run cut there) --behind (the window starts last on the grid, the others in view) --quality low|medium|high (else the window picks its level as at a first start)";

    public void Run(string[] args)
    {
        int players = 8, laps = 3;
        double rtt = 100, jitter = 20, loss = 0.02;
        string? shot = null;
        double? seconds = null;
        bool behind = args.Contains("--behind");
        string? quality = null;
        string game = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../src/App/bin/Release/net10.0/VexGT.dll"));
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--behind" || i + 1 >= args.Length) continue;
            string v = args[++i];
            switch (args[i - 1])
            {
                case "--players": players = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 2, 8); break;
                case "--laps": laps = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 10); break;
                case "--rtt": rtt = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--jitter": jitter = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--loss": loss = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--game": game = Path.GetFullPath(v); break;
                case "--screenshot": shot = Path.GetFullPath(v); break;
                case "--quality": quality = v is "low" or "medium" or "high" ? "level-" + v : throw new ArgumentException("--quality expects low, medium or high"); break;
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
            }
        }
        if (!File.Exists(game)) throw new FileNotFoundException($"No game at {game}: build it (dotnet build src/App -c Release) or give --game.");
        RunAsync(players, laps, rtt, jitter, loss, game, shot, seconds, behind, quality).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(int players, int laps, double rtt, double jitter, double loss, string game, string? shot, double? seconds, bool behind, string? quality)
    {
        string root = Directory.CreateTempSubdirectory("vexgt-online-window-bench-").FullName;
        // Players reach the host through the relay: it is the address the host gives the service.
        LossyProxy? relay = null;
        await using var online = await LocalOnline.StartAsync(root, new RoomTimings { LobbySeconds = 120, ReadySeconds = 20 },
            host => new IPEndPoint(IPAddress.Loopback, (relay = new LossyProxy(host, rtt, jitter, loss)).Port));
        using var _ = relay;
        var address = online.Address;
        string code = await online.OpenRoomAsync(laps);
        Console.WriteLine($"room {code}, {players} players, {laps} laps, relay {rtt} ms round trip, {jitter} ms jitter, {loss:P0} loss; load {File.ReadAllText("/proc/loadavg").Trim()}");

        string report = Path.Combine(root, "window-report.json");
        // The window's player first, so it holds pole (or, --behind, last: the others in view ahead of it).
        var others = behind ? Enumerable.Range(1, players - 1).Select(i => StartHeadless(i, address, code, players, 0.5 * i)).ToArray() : [];
        if (behind) Thread.Sleep(TimeSpan.FromSeconds(2 + 0.5 * players));
        var window = StartWindow(game, root, address, code, report, shot, seconds ?? 200 + 150 * laps, quality);
        if (!behind) others = Enumerable.Range(1, players - 1).Select(i => StartHeadless(i, address, code, players, 4 + i)).ToArray();

        if (!window.WaitForExit(TimeSpan.FromSeconds(240 + 150 * laps)))
        {
            window.Kill(entireProcessTree: true);
            Console.WriteLine("the window did not end its run in time");
        }
        foreach (var t in others) t.Join(TimeSpan.FromSeconds(60));
        if (!File.Exists(report)) { Console.WriteLine($"no report; the game's log is in {root}"); return; }
        var r = JsonNode.Parse(File.ReadAllText(report))!;
        var o = r["online"];
        Console.WriteLine($"window exit {window.ExitCode}; whole run {r["medianFps"]} fps median, p99 {r["p99FrameMs"]} ms; quality {r["qualityLevel"]}");
        // The level the report names is the one at the end: the game's quality guard may have stepped it down.
        string log = Path.Combine(root, "window", "vexgt.log");
        if (File.Exists(log))
            foreach (var line in File.ReadLines(log).Where(l => l.Contains(" quality ", StringComparison.OrdinalIgnoreCase)))
                Console.WriteLine($"  game: {line}");
        Console.WriteLine($"race: {o?["raceMedianFps"]} fps median, p99 frame {o?["raceP99FrameMs"]} ms, slowest {o?["raceSlowestFrameMs"]} ms");
        Console.WriteLine($"own car: largest visible correction {o?["largestCorrection"]} m in one step, snaps {o?["snaps"]}, corrections {o?["corrections"]}, " +
            $"prediction error median {o?["predictionErrorMedian"]} m, p99 {o?["predictionErrorP99"]} m, ping {o?["pingMs"]} ms, loss {o?["lossPercent"]} %");
        Console.WriteLine($"table: {r["race"]?["order"]?.ToJsonString()}");
        Console.WriteLine($"load at the end {File.ReadAllText("/proc/loadavg").Trim()}");
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static Process StartWindow(string game, string root, Uri service, string code, string report, string? shot, double seconds, string? quality)
    {
        string dir = Path.Combine(root, "window");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            "{\"version\":1,\"ints\":{\"AcceptedPrivacyPolicy\":1,\"EnteredNameSave\":1},\"strings\":{\"PlayerNameSave\":\"Window\"}}");
        if (quality != null)
        {
            using var prefs = VexGT.Platform.PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
            FpsBench.ApplyLevel(prefs, quality).Save();
        }
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--backend", service.ToString(), "--join", code,
                     "--prefs", Path.Combine(dir, "prefs.json"), "--report", report, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--autodrive" })
            psi.ArgumentList.Add(a);
        if (shot != null) { psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add(shot); }
        psi.Environment["XDG_DATA_HOME"] = dir;
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>One of the other players: signed in as a device of its own, seated by the code, racing on the built-in driver.</summary>
    private static Thread StartHeadless(int i, Uri service, string code, int players, double delaySeconds)
    {
        var t = new Thread(() =>
        {
            try
            {
                // In the order of the grid; all seated before the ready marks start the race.
                Thread.Sleep(TimeSpan.FromSeconds(delaySeconds));
                GameSession.Reset();
                using var client = new HeadlessHost(seed: i + 1);
                client.Engine.Presenting = false;
                var clock = Stopwatch.StartNew();
                using var backend = new BackendClient(service, client.Engine.MainThread);
                var (seat, refusal) = RoomCodeJoin.Join(client.Engine, backend, code, () => clock.Elapsed.TotalSeconds);
                if (seat == null) { Console.WriteLine($"player {i + 1}: {refusal}"); return; }
                using var connection = RaceConnection.Open(seat.Room.Host, seat.Ticket);
                HeadlessOnlineClient.Run(client, connection,
                    new OnlineClientOptions { Autodrive = true, Car = 1 + i % 3, ReadyAtSeats = players, GiveUpSeconds = 900 },
                    () => clock.Elapsed.TotalSeconds);
            }
            catch (Exception e) { Console.WriteLine($"player {i + 1}: {e.Message}"); }
        }, 64 << 20) { IsBackground = true };
        t.Start();
        return t;
    }
}
