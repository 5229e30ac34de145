/*
 * Runs a race host against the real account service, which is hosted in memory by `Service`. The
 * service signs room tickets with a private key and the host checks them with the public one;
 * `ServiceLink` joins the two by sending heartbeats and handing in results. The first test follows
 * a room from its creation to its uploaded table, and the second covers a host with the wrong
 * ticket key and one with the wrong host key.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using VexGT.Online.Protocol;
using VexGT.Online.Tickets;
using VexGT.Server.Api;

namespace VexGT.RaceHost.Tests;

/// <summary>The account service in the test host, on a fresh SQLite file, with a ticket key the test knows.</summary>
public sealed class Service : WebApplicationFactory<VexGT.Server.Program>
{
    public const string HostKey = "race-host-test-key-0123456789abcdefghij";
    public const string Title = "VEXGT";
    public readonly string PublicPem;
    /// <summary>
    /// A new GUID in each name keeps services that run at the same time from sharing a database or
    /// a key.
    /// </summary>
    private readonly string dbFile = Path.Combine(Path.GetTempPath(), "vexgt-host-test-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly string keyFile = Path.Combine(Path.GetTempPath(), "vexgt-host-test-" + Guid.NewGuid().ToString("N") + ".pem");

    /// <summary>
    /// The key file must exist before the service reads its settings. The factory starts the
    /// service only when a client is first asked for, so writing it in the constructor is early
    /// enough.
    /// </summary>
    public Service()
    {
        using var key = TicketKeys.Create();
        File.WriteAllText(keyFile, TicketKeys.PrivatePem(key));
        PublicPem = TicketKeys.PublicPem(key);
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Backend:Storage", "Sqlite");
        builder.UseSetting("Backend:ConnectionString", dbFile);
        // A new key for each service, so a login token from one is of no use at another.
        builder.UseSetting("Backend:SigningKey", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        builder.UseSetting("Backend:TitleId", Title);
        builder.UseSetting("Backend:HostKeys", HostKey);
        builder.UseSetting("Backend:TicketKeyFile", keyFile);
    }

    public HttpClient Player(string? token = null)
    {
        var c = CreateClient();
        c.DefaultRequestHeaders.Add(Endpoints.TitleHeader, Title);
        // Without a token the client carries only the title header, which is what `Register`
        // needs, since the player has no login yet.
        if (token != null) c.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return c;
    }

    public async Task<string> Register(string email, string name)
    {
        var r = await Player().PostAsJsonAsync("/v1/register", new CredentialsRequest(email, "correct horse 1", name));
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        return (await r.Content.ReadFromJsonAsync<LoginResponse>())!.Token;
    }

    protected override void Dispose(bool disposing)
    {
        // The service is shut down first so that it lets go of its files. A file that is still
        // held is left in the temp folder, as that should not fail a test.
        base.Dispose(disposing);
        foreach (var f in new[] { dbFile, keyFile }) try { File.Delete(f); } catch (IOException) { }
    }
}

public class ServiceTests
{
    [Fact]
    public async Task A_host_registers_serves_the_room_the_service_made_and_hands_in_its_results_once()
    {
        using var service = new Service();
        using var key = TicketKeys.FromPem(service.PublicPem);
        using var host = new RaceHostServer(new HostOptions
        {
            HostId = "host-a",
            Timings = new RoomTimings { RealTime = false, ResultsSeconds = 30 },
        }, new TicketVerifier(key));
        // No host has reported yet: the service has nowhere to put a room.
        string token = await service.Register("ada@example.org", "Ada Quill");
        var early = await service.Player(token).PostAsJsonAsync("/v1/rooms", new CreateRoomRequest("vexholm_ring", 1, true, false));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, early.StatusCode);

        using var link = new ServiceLink(service.CreateClient(), host, $"127.0.0.1:{host.Port}", Service.HostKey, service.PublicPem);
        // A room can be placed only after the host has reported itself, so creating one before
        // this wait could get the same 503 as above.
        FakeLink.WaitFor(() => link.Heartbeats > 0, "the first heartbeat");
        Assert.False(link.KeyMismatch);
        var created = await service.Player(token).PostAsJsonAsync("/v1/rooms", new CreateRoomRequest("vexholm_ring", 1, true, false));
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var room = (await created.Content.ReadFromJsonAsync<RoomTicketResponse>())!;
        Assert.Equal(("host-a", $"127.0.0.1:{host.Port}"), (room.Room.HostId, room.Room.Host));

        // The test passes the host nothing about the room except this ticket, which the game
        // presents when it connects.
        using var game = new TestClient(host.Port, TestClient.Hello(room.Ticket));
        FakeLink.WaitFor(() => game.Connected && game.Of(MessageKind.Lobby).Any(), "the lobby");
        var buffer = new byte[16];
        // `WriteStartRace` fills the buffer and returns the length, and it runs before the span is
        // passed to `Send`.
        game.Send(buffer.AsSpan(0, Messages.WriteStartRace(buffer)));
        // A whole race has to be run before the table can be sent, hence the far longer limit than
        // for the other waits.
        FakeLink.WaitFor(() => link.ResultsSent == 1, "the results at the service", 300);
        // The service holds the room as over: nobody joins it any more.
        var again = await service.Player(token).PostAsync($"/v1/rooms/{room.Room.Code}/join", null);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Contains("RoomFinished", await again.Content.ReadAsStringAsync());
        // Checked again after the refused join, to show that the table was not handed in a second
        // time meanwhile.
        Assert.Equal(1, link.ResultsSent);
    }

    [Fact]
    public void A_host_whose_ticket_key_is_not_the_services_says_so_and_a_service_that_refuses_its_key_is_never_trusted()
    {
        using var service = new Service();
        // A key pair of the host's own, unrelated to the one `Service` wrote to its file.
        using var mine = TicketKeys.Create();
        using var host = new RaceHostServer(new HostOptions { HostId = "host-b" }, new TicketVerifier(mine));
        using (var link = new ServiceLink(service.CreateClient(), host, "127.0.0.1:9", Service.HostKey, TicketKeys.PublicPem(mine)))
        {
            FakeLink.WaitFor(() => link.KeyMismatch, "the key check");
            // The host key is right, so the heartbeat is accepted and counted; the answer to that
            // first one is enough to reveal the differing ticket key.
            Assert.Equal(1, link.Heartbeats);
        }
        // A wrong host key: the service answers 401 and the host keeps serving, unregistered.
        using var wrong = new ServiceLink(service.CreateClient(), host, "127.0.0.1:9", new string('x', 40), TicketKeys.PublicPem(mine));
        // A refusal raises nothing to wait for, so the link gets half a second in which to try.
        // Refused heartbeats are not counted, and a refusal is not reported as a key mismatch.
        Thread.Sleep(500);
        Assert.Equal(0, wrong.Heartbeats);
        Assert.False(wrong.KeyMismatch);
    }
}
