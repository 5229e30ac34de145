/*
 * Runs the race host's command line inside the test process and judges it by exit code, standard
 * output, standard error and log file. The constructor writes a valid public key into a temporary
 * directory, the tests point --ticket-key at it, and Dispose deletes the directory with any logs.
 * Calls go through Run, which swaps in string writers for the console and a dictionary for the
 * environment. Only the last test gets as far as serving, so it runs the host on a task and ends
 * it through a cancellation token.
 */
using System.Net;
using System.Net.Sockets;
using VexGT.Online.Tickets;

namespace VexGT.RaceHost.Tests;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so keyFile can be built from this path.
    /// xUnit makes a new instance per test case, so cases share no files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vexgt-host-").FullName;
    private readonly string keyFile;

    public ProgramTests()
    {
        keyFile = Path.Combine(dir, "ticket-public.pem");
        using var key = TicketKeys.Create();
        File.WriteAllText(keyFile, TicketKeys.PublicPem(key));
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Blocks until Program.Run returns, so arguments that start a serving host need a stop token.
    /// A variable absent from env reads as null, whatever the real environment holds.
    /// </summary>
    private (int Code, string Out, string Err) Run(string[] args, Dictionary<string, string>? env = null, CancellationToken stop = default)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e, k => env != null && env.TryGetValue(k, out var v) ? v : null, stop);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each row is appended to a valid --host-id and --ticket-key, and pairs the arguments with the
    /// text the error must contain. The --service rows go one step further each time: without an
    /// address --address is named, with one the missing key variable is.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "--port 0", "--port" },
        { "--port 70000", "--port" },
        { "--host-id bad/id", "--host-id" },
        { "--frobnicate", "--frobnicate" },
        { "--capacity 0", "--capacity" },
        { "--grace 2", "--grace" },
        { "--snapshot-rate 9", "--snapshot-rate" },
        { "--snapshot-rate 51", "--snapshot-rate" },
        { "--service ftp://x.example.org", "--service" },
        { "--service http://accounts.example.org", "--service" },
        { "--address nowhere", "--address" },
        { "--service https://accounts.example.org", "--address" },
        { "--service https://accounts.example.org --address 203.0.113.5:9050", "VEXGT_HOST_KEY" },
        { "--service https://accounts.example.org --address 203.0.113.5:9050 --credential-file /nonexistent/key", "--credential-file" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_stop_the_host_before_anything_runs_with_a_line_naming_the_fault(string args, string named)
    {
        var full = $"--host-id host-a --ticket-key {keyFile} {args}".Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var (code, stdout, stderr) = Run(full);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(named, stderr);
        // Trim drops the final line end, so the fault and the --help hint must share one line.
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains("Run with --help", stderr);
    }

    [Fact]
    public void Missing_or_unreadable_keys_and_a_short_host_key_are_refused_by_name()
    {
        Assert.Contains("--host-id: required", Run(["--ticket-key", keyFile]).Err);
        Assert.Contains("--ticket-key: required", Run(["--host-id", "h"]).Err);
        var garbage = Path.Combine(dir, "garbage.pem");
        File.WriteAllText(garbage, "not a key");
        var (code, _, err) = Run(["--host-id", "h", "--ticket-key", garbage, "--log", Path.Combine(dir, "h.log")]);
        Assert.Equal(2, code);
        Assert.Contains(garbage, err);
        var shortKey = Run(["--host-id", "h", "--ticket-key", keyFile, "--service", "https://accounts.example.org", "--address", "race.example.org:9050"],
            new() { [HostSettings.CredentialVariable] = "too-short" });
        Assert.Contains("fewer than 32", shortKey.Err);
    }

    [Fact]
    public async Task The_help_goes_to_standard_output_and_a_run_logs_to_its_file_only_and_stops_cleanly_when_asked()
    {
        var help = Run(["--help"]);
        Assert.Equal(0, help.Code);
        Assert.Contains("--ticket-key", help.Out);
        Assert.Equal("", help.Err);

        int port;
        // Port 0 lets the system pick a free port, and the probe is closed before the host binds
        // it. The host itself refuses --port 0.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        string log = Path.Combine(dir, "host.log");
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => Run(["--host-id", "host-a", "--ticket-key", keyFile, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log", log], stop: stop.Token));
        FakeLink.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("listening on UDP " + port), "the host to listen");
        // It serves: a request with a bad ticket is refused politely.
        using (var client = new TestClient(port, TestClient.Hello("not.a-ticket")))
            FakeLink.WaitFor(() => client.Disconnected != null, "the refusal");
        stop.Cancel();
        // The log is read only after the run has ended, so the closing line is already in it.
        var (code, stdout, stderr) = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal((0, "", ""), (code, stdout, stderr));
        var text = File.ReadAllText(log);
        Assert.Contains("Refused", text);
        Assert.Contains("Race host stopped", text);
    }
}
