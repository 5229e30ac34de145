using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace VexGT.Platform.Online;

/// <summary>
/// The game's client of its account service. Every request is asynchronous: its answer comes back through the
/// engine's <see cref="MainThreadQueue"/>, so callbacks run on the main thread in a later frame. A request that gets
/// no answer within <see cref="Timeout"/> fails with "RequestTimedOut" rather than leaving its caller waiting.
/// The session token is kept here and touched only on the main thread.
/// </summary>
public sealed class BackendClient : IDisposable
{
    public const string TitleHeader = "X-Title-Id", RenewedTokenHeader = "X-Session-Token";
    private static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly MainThreadQueue queue;
    private string? token;

    /// <param name="baseAddress">https:// anywhere, or http:// to this machine only.</param>
    /// <param name="handler">Transport (the tests' in-process host); null for the network.</param>
    public BackendClient(Uri baseAddress, MainThreadQueue queue, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        if (CheckAddress(baseAddress) is string fault) throw new ArgumentException(fault, nameof(baseAddress));
        this.queue = queue;
        // Redirects are not followed: one could lead to plain HTTP on another host.
        http = handler == null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = new Uri(baseAddress.ToString().TrimEnd('/') + "/");
        http.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // the client's own time-out below covers every request
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
        BaseAddress = baseAddress;
    }

    /// <summary>Null when the address may be used; otherwise why not. Passwords travel only over HTTPS, except to this machine.</summary>
    public static string? CheckAddress(Uri address)
    {
        if (!address.IsAbsoluteUri) return $"\"{address}\" is not an absolute address.";
        if (address.Scheme == Uri.UriSchemeHttps) return null;
        if (address.Scheme != Uri.UriSchemeHttp) return $"\"{address}\": only https:// (or http:// to this machine) is supported.";
        bool loopback = address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
        return loopback ? null : $"\"{address}\": plain http:// is refused for a host other than this machine; use https://.";
    }

    public Uri BaseAddress { get; }
    public TimeSpan Timeout { get; set; }
    /// <summary>The game's title identifier, sent with every request; unset until the game sets it.</summary>
    public string? TitleId { get; set; }
    /// <summary>A login or registration has given a session.</summary>
    public bool HasSession => token != null;
    public string? PlayerId { get; private set; }
    /// <summary>Requests sent whose callback has not run yet.</summary>
    public int InFlight => Volatile.Read(ref inFlight);
    private int inFlight;

    /// <summary>Forgets the session (log-out).</summary>
    public void ForgetSession() { token = null; PlayerId = null; }

    public void LoginWithEmail(string email, string password, Action<LoginResult> ok, Action<BackendError> fail) =>
        Login("v1/login/email", new { email, password }, ok, fail);

    public void LoginWithDevice(string deviceId, bool createAccount, Action<LoginResult> ok, Action<BackendError> fail) =>
        Login("v1/login/device", new { deviceId, createAccount }, ok, fail);

    public void Register(string email, string password, string username, Action<LoginResult> ok, Action<BackendError> fail) =>
        Login("v1/register", new { email, password, username }, ok, fail);

    public void AddCredentials(string email, string password, string username, Action ok, Action<BackendError> fail) =>
        Send<JsonElement>(HttpMethod.Post, "v1/account/credentials", new { email, password, username }, _ => ok(), fail);

    public void GetAccountInfo(Action<AccountInfo> ok, Action<BackendError> fail) =>
        Send<AccountInfo>(HttpMethod.Get, "v1/account", null, ok, fail);

    public void GetStatistics(Action<IReadOnlyList<StatisticValue>> ok, Action<BackendError> fail) =>
        Send<StatisticsBody>(HttpMethod.Get, "v1/statistics", null, b => ok(b.Statistics ?? new List<StatisticValue>()), fail);

    public void UpdateStatistics(IReadOnlyList<StatisticValue> values, Action ok, Action<BackendError> fail) =>
        Send<JsonElement>(HttpMethod.Put, "v1/statistics", new StatisticsBody(values.ToList()), _ => ok(), fail);

    public void SubmitLap(LapSubmission lap, Action<LapResult> ok, Action<BackendError> fail) =>
        Send(HttpMethod.Post, "v1/laps", lap, ok, fail);

    public void GetLeaderboard(string car, string track, Action<Leaderboard> ok, Action<BackendError> fail) =>
        Send(HttpMethod.Get, $"v1/leaderboard?car={Uri.EscapeDataString(car)}&track={Uri.EscapeDataString(track)}", null, ok, fail);

    /// <summary>Asks for a new room on a free race host; the answer holds the room and this player's join ticket.</summary>
    public void CreateRoom(RoomRequest room, Action<RoomTicket> ok, Action<BackendError> fail) =>
        Send(HttpMethod.Post, "v1/rooms", room, ok, fail);

    /// <summary>The open public rooms: waiting in their lobby, with a seat free.</summary>
    public void ListRooms(Action<IReadOnlyList<Room>> ok, Action<BackendError> fail) =>
        Send<RoomsBody>(HttpMethod.Get, "v1/rooms", null, b => ok(b.Rooms ?? new List<Room>()), fail);

    /// <summary>A seat in the room with this code (public or private), or a fresh ticket for a player back after a drop.</summary>
    public void JoinRoom(string code, Action<RoomTicket> ok, Action<BackendError> fail) =>
        Send<RoomTicket>(HttpMethod.Post, $"v1/rooms/{Uri.EscapeDataString(code)}/join", new { }, ok, fail);

    private sealed record RoomsBody(List<Room>? Rooms);
    private sealed record StatisticsBody(List<StatisticValue>? Statistics);
    private sealed record Session(string Token, string PlayerId, bool NewlyCreated);
    private sealed record ErrorBody(string? Error, string? Message);

    private void Login(string path, object body, Action<LoginResult> ok, Action<BackendError> fail) =>
        Send<Session>(HttpMethod.Post, path, body, s =>
        {
            token = s.Token;
            PlayerId = s.PlayerId;
            ok(new LoginResult(s.PlayerId, s.NewlyCreated));
        }, fail);

    private void Send<T>(HttpMethod method, string path, object? body, Action<T> ok, Action<BackendError> fail)
    {
        var request = new HttpRequestMessage(method, path);
        if (TitleId != null) request.Headers.Add(TitleHeader, TitleId);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: json);
        var timeout = Timeout;
        string? sentWith = token;
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            var (value, error, renewed) = await Exchange<T>(request, timeout);
            queue.Post(() =>
            {
                Interlocked.Decrement(ref inFlight);
                // Take a renewed token only for the session it renews (not after a log-in to another account).
                if (renewed != null && sentWith != null && token == sentWith) token = renewed;
                if (error != null) fail(error); else ok(value!);
            });
        });
    }

    private async Task<(T? value, BackendError? error, string? renewed)> Exchange<T>(HttpRequestMessage request, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var answer = await http.SendAsync(request, cts.Token);
            string? renewed = answer.Headers.TryGetValues(RenewedTokenHeader, out var v) ? v.FirstOrDefault() : null;
            if (answer.IsSuccessStatusCode)
                return (await answer.Content.ReadFromJsonAsync<T>(json, cts.Token), null, renewed);
            ErrorBody? e = null;
            try { e = await answer.Content.ReadFromJsonAsync<ErrorBody>(json, cts.Token); }
            catch (Exception x) when (x is JsonException or NotSupportedException) { }
            return (default, new BackendError(e?.Error ?? "HttpError", e?.Message ?? $"The service answered {(int)answer.StatusCode} {answer.ReasonPhrase}.", (int)answer.StatusCode), null);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return (default, new BackendError("RequestTimedOut", $"The service did not answer within {timeout.TotalSeconds:0.#} s."), null);
        }
        catch (HttpRequestException x)
        {
            return (default, new BackendError("ConnectionFailed", $"The service cannot be reached ({x.HttpRequestError})."), null);
        }
        catch (JsonException)
        {
            return (default, new BackendError("BadAnswer", "The service sent an answer the game does not understand."), null);
        }
        finally { request.Dispose(); }
    }

    public void Dispose() => http.Dispose();
}
