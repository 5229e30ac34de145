using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Serialization;
using VexGT.Game.Cars;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.Platform;

namespace VexGT.RaceHost;

/// <summary>
/// The host's calls to the account service, with its host key: a heartbeat every few seconds and at once when a
/// room changes (so the service's directory lists the host, its address and its rooms), and each room's results
/// once the race is over (retried until the service has them). The service is never asked what a room is or who
/// may join: tickets say so.
/// </summary>
public sealed class ServiceLink : IDisposable
{
    /// <summary>Seconds between heartbeats; the service drops a host silent for 30.</summary>
    public static readonly TimeSpan HeartbeatEvery = TimeSpan.FromSeconds(5);
    /// <summary>Tries of a results upload before it is given up (logged), with waits that double from 1 s.</summary>
    public const int ResultTries = 8;

    private readonly HttpClient http;
    private readonly RaceHostServer host;
    private readonly string address;
    private readonly byte[] publicKey;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim beat = new(0);
    private readonly Task heartbeats;
    private readonly List<Task> uploads = new();
    private readonly object gate = new();

    /// <summary>The service's ticket key differs from the host's: tickets it signs would all be refused here.</summary>
    public bool KeyMismatch { get; private set; }
    /// <summary>Heartbeats the service answered.</summary>
    public int Heartbeats { get; private set; }
    /// <summary>Rooms whose results the service took.</summary>
    public int ResultsSent { get; private set; }
    /// <summary>Raised once when the service's answer says it signs with another key.</summary>
    public event Action<string>? Fault;

    /// <param name="http">A client whose base address is the service's; the host key is added to its calls.</param>
    /// <param name="address">Where players reach this host ("ip:port" or "name:port").</param>
    /// <param name="credential">The host key the service holds for its hosts.</param>
    /// <param name="publicKeyPem">The ticket key this host checks tickets with.</param>
    public ServiceLink(HttpClient http, RaceHostServer host, string address, string credential, string publicKeyPem)
    {
        this.http = http;
        this.host = host;
        this.address = address;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        using (var key = TicketKeys.FromPem(publicKeyPem)) publicKey = key.ExportSubjectPublicKeyInfo();
        host.RoomsChanged += Changed;
        host.RaceFinished += Finished;
        heartbeats = Task.Run(Heartbeat);
    }

    private void Changed() => beat.Release();

    private async Task Heartbeat()
    {
        Log.Sink = HostLog.Sink;
        var token = stop.Token;
        bool warned = false;
        while (!token.IsCancellationRequested)
        {
            try
            {
                var body = new HeartbeatBody(host.HostId, address, host.Capacity,
                    host.Report().Select(r => new HeartbeatRoom(r.Code, r.Players, r.State)).ToList());
                using var answer = await http.PostAsJsonAsync("v1/hosts/heartbeat", body, ServiceJson.Default.HeartbeatBody, token);
                if (answer.IsSuccessStatusCode)
                {
                    Heartbeats++;
                    warned = false;
                    var reply = await answer.Content.ReadFromJsonAsync(ServiceJson.Default.HeartbeatReply, token);
                    if (reply?.TicketKey != null) CheckKey(reply.TicketKey);
                }
                else if (!warned)
                {
                    warned = true;
                    Log.Warning($"Service heartbeat: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync(token)}");
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                if (token.IsCancellationRequested) return;
                if (!warned) Log.Warning("Service heartbeat: " + e.Message);
                warned = true;
            }
            // The next beat in 5 s, or at once when a room changed; a burst of changes makes one beat.
            try
            {
                await beat.WaitAsync(HeartbeatEvery, token);
                await Task.Delay(100, token);
                while (beat.CurrentCount > 0) beat.Wait(0, CancellationToken.None);
            }
            catch (OperationCanceledException) { return; }
        }
    }

    private void CheckKey(string pem)
    {
        byte[] theirs;
        try
        {
            using var key = TicketKeys.FromPem(pem);
            theirs = key.ExportSubjectPublicKeyInfo();
        }
        catch (FormatException) { theirs = []; }
        bool differs = !CryptographicOperations.FixedTimeEquals(theirs, publicKey);
        if (differs && !KeyMismatch)
        {
            KeyMismatch = true;
            string why = "The account service signs tickets with another key than this host's public key setting; every ticket would be refused.";
            Log.Error(why);
            Fault?.Invoke(why);
        }
        else if (!differs) KeyMismatch = false;
    }

    private void Finished(Room room, IReadOnlyList<ResultRow> rows)
    {
        var grid = room.Grid;
        var body = new ResultsBody(host.HostId, room.Code, room.Setup.Track, rows.Select(r => new ResultRowBody(
            r.PlayerId, r.Place, r.Finished, r.Retired, r.Laps, r.TotalSeconds, r.BestLapSeconds, r.LapTimes.ToList(),
            CarKey(grid, r.Slot))).ToList());
        lock (gate) uploads.Add(Task.Run(() => Upload(body)));
    }

    private static string? CarKey(IReadOnlyList<GridSeat>? grid, int slot)
    {
        if (grid == null || (uint)slot >= (uint)grid.Count) return null;
        var car = CarCatalog.Cars.FirstOrDefault(c => c.Number == grid[slot].Car);
        return car == null ? null : Path.GetFileNameWithoutExtension(car.SetupFile);
    }

    private async Task Upload(ResultsBody body)
    {
        Log.Sink = HostLog.Sink;
        var wait = TimeSpan.FromSeconds(1);
        for (int attempt = 1; attempt <= ResultTries; attempt++)
        {
            try
            {
                using var answer = await http.PostAsJsonAsync("v1/hosts/results", body, ServiceJson.Default.ResultsBody, stop.Token);
                if (answer.IsSuccessStatusCode)
                {
                    lock (gate) ResultsSent++;
                    Log.Info($"Results of room {body.Room} sent");
                    return;
                }
                // The service said no for good (a fault of ours): trying again would not change its answer.
                if ((int)answer.StatusCode is >= 400 and < 500 && answer.StatusCode != HttpStatusCode.TooManyRequests)
                {
                    Log.Error($"Results of room {body.Room} refused: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (stop.IsCancellationRequested) break;
                Log.Warning($"Results of room {body.Room}: {e.Message}");
            }
            try { await Task.Delay(wait, stop.Token); } catch (OperationCanceledException) { break; }
            wait *= 2;
        }
        Log.Error($"Results of room {body.Room} were not delivered");
    }

    /// <summary>Waits for the uploads under way (at shutdown), at most <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task[] pending;
        lock (gate) pending = uploads.ToArray();
        return Task.WaitAll(pending, timeout);
    }

    public void Dispose()
    {
        host.RoomsChanged -= Changed;
        host.RaceFinished -= Finished;
        Flush(TimeSpan.FromSeconds(10));
        stop.Cancel();
        try { heartbeats.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}

internal sealed record HeartbeatRoom(string Code, int Players, string State);
internal sealed record HeartbeatBody(string HostId, string Address, int Capacity, List<HeartbeatRoom> Rooms);
internal sealed record HeartbeatReply(string? TicketKey);
internal sealed record ResultRowBody(long PlayerId, int Place, bool Finished, bool Retired, int Laps, double TotalSeconds,
    double BestLapSeconds, List<double> LapTimes, string? Car);
internal sealed record ResultsBody(string HostId, string Room, string Track, List<ResultRowBody> Rows);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(HeartbeatBody))]
[JsonSerializable(typeof(HeartbeatReply))]
[JsonSerializable(typeof(ResultsBody))]
internal sealed partial class ServiceJson : JsonSerializerContext;
