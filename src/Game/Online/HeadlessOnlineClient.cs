using VexGT.Online.Protocol;
using VexGT.Platform;
using ResultRow = VexGT.Online.Race.ResultRow;

namespace VexGT.Game.Online;

/// <summary>What a headless client asks of its room.</summary>
public sealed record OnlineClientOptions
{
    public bool Autodrive { get; init; } = true;
    /// <summary>The car and livery chosen in the lobby; null keeps the host's choice.</summary>
    public int? Car { get; init; }
    public int Livery { get; init; }
    /// <summary>Seats the lobby must show before this client says it is ready (a test waits for its whole field).</summary>
    public int ReadyAtSeats { get; init; } = 1;
    /// <summary>Seconds of real time after which the client gives up on a race that does not end.</summary>
    public double GiveUpSeconds { get; init; } = 1800;
    /// <summary>Seconds of race per second of the caller's clock (tests run faster; see <see cref="OnlineRaceOptions.Speed"/>).</summary>
    public double Speed { get; init; } = 1;
    /// <summary>Real milliseconds slept between frames: small frames keep each step's controls on time.</summary>
    public int FrameSleepMs { get; init; } = 3;
}

/// <summary>How a headless client's room ended for it.</summary>
public sealed record OnlineOutcome(IReadOnlyList<ResultRow>? Results, string? CloseReason, OnlineRace? Race, ConnectionPhase Phase);

/// <summary>
/// A whole online race headless, in real time: joins with the connection's ticket, chooses and readies in the
/// lobby, builds the race when the host starts it and drives until the host's results are in. Real time, because
/// the host's race runs in real time; the clock is the caller's (a host's or a test's), as game code reads none.
/// </summary>
public static class HeadlessOnlineClient
{
    public static OnlineOutcome Run(HeadlessHost host, RaceConnection connection, OnlineClientOptions options, Func<double> seconds,
        CancellationToken stop = default)
    {
        OnlineRace? race = null;
        bool readied = false;
        double began = seconds(), last = began;
        while (!stop.IsCancellationRequested && seconds() - began < options.GiveUpSeconds)
        {
            double now = seconds();
            float frame = (float)Math.Clamp((now - last) * options.Speed, 0.0, 0.1);
            last = now;
            if (race == null)
            {
                connection.Poll();
                if (connection.Phase == ConnectionPhase.Closed) break;
                if (connection.Phase == ConnectionPhase.Lobby && !readied && connection.Lobby?.Seats.Count >= options.ReadyAtSeats)
                {
                    if (options.Car is int car) connection.ChooseCar(car, options.Livery);
                    connection.SetReady(true);
                    readied = true;
                }
                if (connection.Start != null)
                {
                    var opts = new OnlineRaceOptions { Autodrive = options.Autodrive, EndWhenDone = true, Speed = options.Speed };
                    SceneManager.Register(OnlineRaceScene.Index, OnlineRaceScene.Name, s => race = OnlineRaceScene.Build(s, connection, opts));
                    host.Load(OnlineRaceScene.Index);
                }
            }
            else
            {
                host.Engine.RunFrame(frame);
                if (host.Engine.ExitCode != null) break;
            }
            Thread.Sleep(options.FrameSleepMs);
        }
        return new OnlineOutcome(race?.Results ?? connection.Results, connection.CloseReason, race, connection.Phase);
    }
}
