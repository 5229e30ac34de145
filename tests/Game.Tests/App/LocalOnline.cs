using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.RaceHost;

namespace VexGT.Game.Tests.App;

/// <summary>
/// Online racing as a deployment runs it, on this machine: the account service, one race host that reports itself and
/// its results to the service with its host key, and an organiser (an account that does not drive) to open rooms.
/// </summary>
internal sealed class LocalOnline : IAsyncDisposable
{
    private const string HostKey = "local-online-host-key-0123456789abcdefghijkl";
    private IAsyncDisposable service = null!;
    private ECDsa publicKey = null!;
    private ServiceLink link = null!;
    private readonly HttpClient organiser = new();

    public Uri Address { get; private set; } = null!;
    public RaceHostServer Host { get; private set; } = null!;
    /// <summary>The host's table of the last race it finished.</summary>
    public IReadOnlyList<ResultRow>? HostTable { get; private set; }

    /// <param name="front">Puts something between the players and the host (a relay with a round trip): given the
    /// host's end point, the one players are sent to. None: the host itself.</param>
    public static async Task<LocalOnline> StartAsync(string folder, RoomTimings timings, Func<IPEndPoint, IPEndPoint>? front = null)
    {
        var o = new LocalOnline();
        (o.service, o.Address) = await VexGT.Server.ServerApp.StartLocalAsync(new Dictionary<string, string?>
        {
            ["Backend:Storage"] = "Sqlite",
            ["Backend:ConnectionString"] = Path.Combine(folder, "service.db"),
            ["Backend:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Backend:HostKeys"] = HostKey,
        });
        o.organiser.BaseAddress = o.Address;
        string pem = await o.organiser.GetStringAsync("v1/hosts/ticket-key");
        o.publicKey = ECDsa.Create();
        o.publicKey.ImportFromPem(pem);
        o.Host = new RaceHostServer(new HostOptions { HostId = "host-a", Port = 0, Timings = timings }, new TicketVerifier(o.publicKey));
        o.Host.RaceFinished += (_, rows) => o.HostTable = rows;
        var players = front?.Invoke(new IPEndPoint(IPAddress.Loopback, o.Host.Port)) ?? new IPEndPoint(IPAddress.Loopback, o.Host.Port);
        o.link = new ServiceLink(new HttpClient { BaseAddress = o.Address }, o.Host, players.ToString(), HostKey, pem);
        var waited = Stopwatch.StartNew();
        while (o.link.Heartbeats == 0 && waited.Elapsed.TotalSeconds < 30) await Task.Delay(50);

        o.organiser.DefaultRequestHeaders.Add(VexGT.Platform.Online.BackendClient.TitleHeader, VexGT.Game.Account.AccountServices.DefaultTitleId);
        var login = await (await o.organiser.PostAsJsonAsync("v1/login/device", new { deviceId = "organiser-" + Guid.NewGuid().ToString("N"), createAccount = true }))
            .Content.ReadFromJsonAsync<JsonObject>();
        o.organiser.DefaultRequestHeaders.Authorization = new("Bearer", (string)login!["token"]!);
        return o;
    }

    /// <summary>A private room on Tessel Park without computer cars; its code.</summary>
    public async Task<string> OpenRoomAsync(int laps)
    {
        var created = await (await organiser.PostAsJsonAsync("v1/rooms", new { track = "tessel_park", laps, bots = false, @private = true }))
            .Content.ReadFromJsonAsync<JsonObject>();
        return (string)created!["room"]!["code"]!;
    }

    public async ValueTask DisposeAsync()
    {
        link.Dispose();
        Host.Dispose();
        publicKey.Dispose();
        organiser.Dispose();
        await service.DisposeAsync();
    }
}
