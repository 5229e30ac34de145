using VexGT.Platform;

namespace VexGT.Game.Racing.Telemetry;

/// <summary>
/// Times the player's race laps for <see cref="LapTelemetry"/> as the race times them: the first lap from the start
/// (the run up to the line included), every later one from line to line, each ended with the time the race entrant
/// recorded for it, until the flag.
/// </summary>
/// <remarks>Added after the car's <see cref="RaceEntrant"/>, so it hears of a crossing once the entrant has counted it.</remarks>
public sealed class RaceLapTelemetry : Component
{
    private RaceEntrant? entrant;
    private LapTelemetry? telemetry;
    private bool started;
    private int timesSeen;

    public override void Awake()
    {
        entrant = GetComponent<RaceEntrant>();
        telemetry = GetComponent<LapTelemetry>();
    }

    public override void FixedUpdate()
    {
        if (started || entrant == null || telemetry == null || entrant.RaceState != RaceState.Racing) return;
        started = true;
        telemetry.BeginLap();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (entrant == null || telemetry == null || entrant.LapTimes.Count == timesSeen) return;
        timesSeen = entrant.LapTimes.Count;
        telemetry.EndLap(entrant.LapTimes[^1], valid: true);
        int laps = RaceManager.ManagerInstance?.RaceSettings.NumberOfLaps ?? int.MaxValue;
        if (timesSeen < laps) telemetry.BeginLap();
    }
}
