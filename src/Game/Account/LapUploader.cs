using VexGT.Game.Cars;
using VexGT.Platform.Online;
using VexGT.Platform;

namespace VexGT.Game.Account;

/// <summary>
/// Sends valid practice laps to the leaderboard, one at a time. Laps wait in a small queue while there is no
/// session or the service does not answer, and go out at the next lap, the next login or the next retry; a lap the service
/// refuses for good (an impossible time, say) is dropped with a warning.
/// </summary>
public sealed class LapUploader
{
    /// <summary>Most laps kept waiting; the oldest gives way.</summary>
    public const int Capacity = 20;
    /// <summary>Rows of the leaderboard the service returns and the screens show.</summary>
    public const int BoardRows = 20;

    private readonly AccountServices services;
    private readonly Queue<LapSubmission> pending = new();
    private bool sending;
    /// <summary>A lap is on its way to the service.</summary>
    internal bool Sending => sending;

    internal LapUploader(AccountServices services) => this.services = services;

    public IReadOnlyCollection<LapSubmission> Pending => pending;
    /// <summary>The service's answer to the last lap it took, with the player's rank.</summary>
    public LapResult? LastResult { get; private set; }
    /// <summary>The board last fetched (top 20 and the player's place).</summary>
    public Leaderboard? LastBoard { get; private set; }
    public string? LastBoardCar { get; private set; }
    public string? LastBoardTrack { get; private set; }

    public static string GameVersion { get; } = typeof(LapUploader).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The leaderboard key of car 1..3: its set-up file's name.</summary>
    public static string CarKey(int carNumber) =>
        Path.GetFileNameWithoutExtension(CarSetupLoader.CarFiles[Math.Clamp(carNumber, 1, CarSetupLoader.CarFiles.Length) - 1]);

    /// <summary>Seconds between tries while laps wait and none is on its way; doubled after each failed send, up to 16 times.</summary>
    public const float RetrySeconds = 5f;
    private double nextTry;
    private int failures;

    /// <summary>
    /// Tries the waiting laps again every few seconds (the display calls it each frame): a lap that found no session
    /// or no answer goes out once the service can take it, not only after the next lap or login.
    /// </summary>
    public void Retry(double now)
    {
        if (pending.Count == 0 || sending || now < nextTry) return;
        nextTry = now + RetrySeconds * (1 << Math.Min(failures, 4));
        Flush();
    }

    public void Submit(LapSubmission lap)
    {
        if (pending.Count == Capacity) pending.Dequeue();
        pending.Enqueue(lap);
        Flush();
    }

    /// <summary>Sends the waiting laps when there is a session; called after each lap and after each login.</summary>
    public void Flush()
    {
        var client = services.Client;
        if (sending || pending.Count == 0 || client == null || !client.HasSession) return;
        sending = true;
        var lap = pending.Peek();
        client.SubmitLap(lap, result =>
        {
            sending = false;
            failures = 0;
            pending.Dequeue();
            LastResult = result;
            Flush();
        }, error =>
        {
            sending = false;
            if (error.HttpStatus is >= 400 and < 500 and not (401 or 408 or 429))
            {
                pending.Dequeue();
                Log.Warning($"Lap not taken by the leaderboard: {error.GenerateErrorReport()}");
                Flush();
            }
            else
            {
                failures++;
                Log.Warning($"Lap kept for later: {error.GenerateErrorReport()}");
            }
        });
    }

    /// <summary>Fetches the board of a car on a circuit (its key) into <see cref="LastBoard"/>.</summary>
    public void RefreshBoard(string car, string track)
    {
        var client = services.Client;
        if (client == null || !client.HasSession) return;
        client.GetLeaderboard(car, track, b => { LastBoard = b; LastBoardCar = car; LastBoardTrack = track; },
            e => Log.Warning($"Leaderboard not read: {e.GenerateErrorReport()}"));
    }
}
