/*
 * Turns the command line into checked settings and runs the race host on them until it is told to
 * stop. Parsing ends at the first bad option and hands back an error text, which becomes exit code
 * 2 before any port is opened. With good settings the run loads the ticket key, opens the log,
 * starts the server and, if a service was named, the link to it. The main thread then sleeps on
 * one cancellation source, which signals, the caller's token and a fault of the service link all
 * trigger. Shutdown follows on that same thread, and the log is closed last.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using LiteNetLib;
using VexGT.Online.Tickets;
using VexGT.Platform;

namespace VexGT.RaceHost;

/// <summary>What the host was started with; every value checked before anything runs.</summary>
public sealed record HostSettings
{
    public int Port { get; init; } = 9050;
    /// <summary>
    /// Null until its option is read. A parse that ends without error and without help has set this
    /// and TicketKeyFile, which is what the null-forgiving uses in Run rely on.
    /// </summary>
    public string? HostId { get; init; }
    public string? Address { get; init; }
    /// <summary>
    /// Null means the host runs without registering anywhere; Address and Credential are then not
    /// used by Run. When set, Parse guarantees both of them.
    /// </summary>
    public Uri? Service { get; init; }
    public string? Credential { get; init; }
    public string? TicketKeyFile { get; init; }
    public int Capacity { get; init; } = 50;
    public double GraceSeconds { get; init; } = 60;
    /// <summary>
    /// Taken from RoomTimings so the two defaults cannot drift apart. GraceSeconds above is a
    /// literal of its own and replaces the RoomTimings value when the server is built, so a new
    /// default has to be set here.
    /// </summary>
    public int SnapshotsPerSecond { get; init; } = new RoomTimings().SnapshotsPerSecond;
    public string LogFile { get; init; } = "race-host.log";
    public bool Help { get; init; }

    public const string CredentialVariable = "VEXGT_HOST_KEY";

    /// <summary>
    /// The ranges and defaults in this text are typed by hand. They repeat the limits in Parse and
    /// the initial values above, so change them together.
    /// </summary>
    public const string Usage = """
        VexGT race host: runs online races for the account service's rooms.

        Usage: dotnet run --project src/RaceHost -- --host-id ID --ticket-key FILE [options]

          --host-id ID           the id the service knows this host by (letters, digits, '-', '_', '.'; tickets name it)
          --ticket-key FILE      the service's public ticket key (PEM), to check join tickets with
          --port N               UDP port to listen on, 1 to 65535 (default 9050)
          --address HOST:PORT    where players reach this host (required with --service), e.g. 203.0.113.5:9050
          --service URL          the account service to register with (https://..., or http:// to this machine only)
          --credential-file FILE a file holding the host key the service holds for its hosts
                                 (else the environment variable VEXGT_HOST_KEY); never on the command line
          --capacity N           rooms at once, 1 to 1000 (default 50)
          --grace S              seconds a dropped player's car is kept in the race, 5 to 600 (default 60)
          --snapshot-rate N      snapshots of each race per second to its players, 10 to 50 (default 30)
          --log FILE             log file (default race-host.log in the current folder)
          --help                 this text
        """;

    /// <summary>Reads the arguments; the error names the option at fault.</summary>
    public static HostSettings Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        error = null;
        // On an error the record comes back as filled so far, so callers must look at the error
        // before using any of it. An option given twice keeps its last value.
        var s = new HostSettings();
        string? credentialFile = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Consumes the next argument by moving the loop's own index, so call it once per
            // option. An argument starting with "--" is not taken as a value: "--port --help"
            // gives null for the port and ends in the port's error.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                // Reading goes on after this, so a bad option later on the line still wins:
                // "--help --port 0" reports the port and prints no help.
                case "--help": s = s with { Help = true }; break;
                case "--port":
                    if (!Int(Value(), 1, 65535, out int port)) { error = "--port: a UDP port, 1 to 65535."; return s; }
                    s = s with { Port = port };
                    break;
                case "--host-id":
                    string? id = Value();
                    if (id == null || id.Length > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                    { error = "--host-id: 1 to 64 letters, digits, '-', '_' or '.'."; return s; }
                    s = s with { HostId = id };
                    break;
                case "--address":
                    string? address = Value();
                    if (address == null || !ValidAddress(address)) { error = "--address: HOST:PORT where players reach this host, e.g. 203.0.113.5:9050."; return s; }
                    s = s with { Address = address };
                    break;
                case "--service":
                    string? url = Value();
                    if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
                    { error = "--service: the account service's https:// address (http:// only to this machine)."; return s; }
                    s = s with { Service = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/") };
                    break;
                case "--credential-file":
                    // Only the path is kept here. The file is read after the loop, and only when a
                    // service is set, so the order of the options does not matter.
                    credentialFile = Value();
                    if (credentialFile == null) { error = "--credential-file: the file that holds the host key."; return s; }
                    break;
                case "--ticket-key":
                    string? file = Value();
                    if (file == null) { error = "--ticket-key: the PEM file of the service's public ticket key."; return s; }
                    s = s with { TicketKeyFile = file };
                    break;
                case "--capacity":
                    if (!Int(Value(), 1, 1000, out int capacity)) { error = "--capacity: rooms at once, 1 to 1000."; return s; }
                    s = s with { Capacity = capacity };
                    break;
                case "--grace":
                    if (!Int(Value(), 5, 600, out int grace)) { error = "--grace: seconds, 5 to 600."; return s; }
                    s = s with { GraceSeconds = grace };
                    break;
                case "--snapshot-rate":
                    // The upper limit is the race's step rate, as there is no newer state to send
                    // between two steps. The message and the usage text spell it out as 50.
                    if (!Int(Value(), 10, SnapshotClock.StepsPerSecond, out int rate)) { error = "--snapshot-rate: snapshots per second, 10 to 50."; return s; }
                    s = s with { SnapshotsPerSecond = rate };
                    break;
                case "--log":
                    string? log = Value();
                    if (string.IsNullOrWhiteSpace(log)) { error = "--log: the log file's path."; return s; }
                    s = s with { LogFile = log };
                    break;
                default:
                    error = $"{a}: not an option of the race host.";
                    return s;
            }
        }
        // Help skips the checks for required options, so "--help" alone works without a host id or
        // a key.
        if (s.Help) return s;
        if (s.HostId == null) { error = "--host-id: required."; return s; }
        if (s.TicketKeyFile == null) { error = "--ticket-key: required (the service's public ticket key, PEM)."; return s; }
        if (s.Service != null)
        {
            if (s.Address == null) { error = "--address: required with --service (the service hands it to the players)."; return s; }
            string? key;
            // A named file takes precedence over the environment variable, with no falling back: a
            // blank file is an error even if the variable is set. Trimming drops the line break
            // that editors leave at the end of a file, which would otherwise become part of the
            // key.
            if (credentialFile != null)
            {
                try { key = File.ReadAllText(credentialFile).Trim(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"--credential-file: {credentialFile} cannot be read ({e.Message})."; return s; }
            }
            else key = environment(CredentialVariable)?.Trim();
            if (string.IsNullOrEmpty(key)) { error = $"--service: the host key is missing: give --credential-file or set {CredentialVariable}."; return s; }
            if (key.Length < 32) { error = "The host key holds fewer than 32 characters; the service takes none shorter."; return s; }
            s = s with { Credential = key };
        }
        return s;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" all fail, as do null
    /// and numbers too large for an int. Both limits are inclusive.
    /// </summary>
    private static bool Int(string? v, int min, int max, out int value) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool ValidAddress(string value)
    {
        // Splits at the last colon, since an IPv6 address has colons of its own: "[::1]:9050"
        // gives host "[::1]" and port 9050. Index 0 is an empty host and -1 means no colon; both
        // are refused.
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || !Int(value[(colon + 1)..], 1, 65535, out _)) return false;
        string host = value[..colon];
        // IPv6 must stand in brackets. "::1:9050" splits into host "::1", which still holds a
        // colon and is refused, because its port could not be told from the address.
        return host.StartsWith('[') ? host.EndsWith(']') && System.Net.IPAddress.TryParse(host[1..^1], out _)
            : !host.Contains(':') && (System.Net.IPAddress.TryParse(host, out _) || Uri.CheckHostName(host) == UriHostNameType.Dns);
    }
}

public static class Program
{
    /// <summary>
    /// Console and environment are passed in, so Run can be driven with other writers, variables
    /// and a stop token. Without a token, only a signal or a service fault ends the wait.
    /// </summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The console program: standard output carries only the help asked for; the log file the trace. Exit 2 for a
    /// bad argument (before anything runs), 1 for a fault that stops the host, 0 after a stop asked for (SIGINT/SIGTERM).
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment, CancellationToken stop = default)
    {
        var s = HostSettings.Parse(args, environment, out string? error);
        if (error != null)
        {
            stderr.WriteLine("VexGT race host: " + error + " Run with --help.");
            return 2;
        }
        if (s.Help)
        {
            stdout.WriteLine(HostSettings.Usage);
            return 0;
        }
        TicketVerifier verifier;
        string pem;
        try
        {
            // The text is kept beside the parsed key because the service link takes the PEM
            // itself. Key problems are reported on stderr, as the log is not open yet.
            pem = File.ReadAllText(s.TicketKeyFile!);
            var key = TicketKeys.FromPem(pem);
            verifier = new TicketVerifier(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            stderr.WriteLine($"VexGT race host: --ticket-key: {Path.GetFullPath(s.TicketKeyFile!)}: {e.Message}");
            return 2;
        }
        try { HostLog.Open(s.LogFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"VexGT race host: --log: {s.LogFile} cannot be written ({e.Message}).");
            return 2;
        }
        // The sink is per thread, so this covers only the thread that runs this method.
        Log.Sink = HostLog.Sink;
        // The game's own lines (and the network library's) go to the log only; errors also to stderr.
        NetDebug.Logger = new NetLog();
        try
        {
            RaceHostServer server;
            try
            {
                server = new RaceHostServer(new HostOptions
                {
                    HostId = s.HostId!,
                    Port = s.Port,
                    Capacity = s.Capacity,
                    Timings = new RoomTimings { GraceSeconds = s.GraceSeconds, SnapshotsPerSecond = s.SnapshotsPerSecond },
                }, verifier);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                // The port was in range and only the system refused it, for instance because it is
                // in use, so this exits with 1 and not 2.
                stderr.WriteLine($"VexGT race host: --port {s.Port}: cannot listen there ({e.Message}).");
                return 1;
            }
            using var done = CancellationTokenSource.CreateLinkedTokenSource(stop);
            string? fault = null;
            // Setting Cancel on the context stops the default handling, which would end the
            // process before the shutdown below. Both registrations are declared after the source
            // they cancel, so they are disposed before it.
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Cancel(); });
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.Cancel(); });
            ServiceLink? service = null;
            if (s.Service != null)
            {
                service = new ServiceLink(new HttpClient { BaseAddress = s.Service, Timeout = TimeSpan.FromSeconds(10) }, server, s.Address!, s.Credential!, pem);
                // The reason is stored before the cancel, so the main thread finds it once its
                // wait returns. A fault left null there means a requested stop and exit code 0.
                service.Fault += why => { fault = why; done.Cancel(); };
            }
            Log.Info($"Race host {s.HostId} listening on UDP {server.Port}{(s.Service != null ? $", registered with {s.Service} as {s.Address}" : ", not registered with a service")}");
            done.Token.WaitHandle.WaitOne();
            Log.Info("Race host stopping: " + (fault ?? "asked to"));
            server.Dispose();
            service?.Dispose();
            // The counters are read after the server is disposed, so drops counted during the
            // shutdown are included.
            Log.Info($"Race host stopped; dropped packets: {server.Counters}");
            if (fault != null)
            {
                stderr.WriteLine("VexGT race host: " + fault);
                return 1;
            }
            return 0;
        }
        finally
        {
            HostLog.Close();
        }
    }

    private sealed class NetLog : INetLogger
    {
        /// <summary>
        /// Writes to HostLog directly, so it does not depend on the calling thread having its sink
        /// set; HostLog takes a lock for each line. Library errors are logged as warnings, all
        /// other levels as debug.
        /// </summary>
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            // Text without arguments is used as it stands, since string.Format would throw on a
            // stray brace in it.
            string text = args.Length > 0 ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
            HostLog.Write(level == NetLogLevel.Error ? LogLevel.Warning : LogLevel.Debug, "network: " + text);
        }
    }
}
