using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Platform;

namespace VexGT.Game.Racing.Replay;

/// <summary>A race car as the run recorder sees it.</summary>
public sealed class RecordedRaceCar(RaceEntrant entrant) : IRecordedCar
{
    public Transform Transform => entrant.Transform;
    public int LapsCompleted => entrant.LapTimes.Count;
    public int Place => entrant.CurrentPosition;
    public bool Finished => entrant.RaceState == RaceState.Finished;
    public bool Driving => true;
    public bool Dnf => entrant.Dnf;

    public ReplayEntrant Result(IReadOnlyList<int> lapSteps, int finishStep, int dnfStep) => new()
    {
        Name = entrant.DriverName ?? entrant.GameObject.Name,
        Dnf = entrant.Dnf,
        DnfStep = dnfStep,
        LapsDown = Finished && RaceManager.ManagerInstance?.Winner is RaceEntrant w ? w.LapsCompleted - entrant.LapsCompleted : 0,
        Car = entrant.GameObject.Name,
        CarNumber = RecordedCars.NumberOf(entrant.GameObject.Name),
        Livery = RecordedCars.LiveryOf(entrant.GameObject),
        Player = !entrant.IsAICar,
        Position = entrant.CurrentPosition,
        Finished = Finished,
        TotalTime = Finished ? entrant.RaceTime : null,
        LapTimes = entrant.LapTimes.Select(t => (double)t).ToArray(),
        LapSteps = lapSteps,
        FinishStep = finishStep,
    };
}

/// <summary>The practice car as the run recorder sees it: its laps from the drive report, valid or not.</summary>
public sealed class RecordedPracticeCar(DriveReport report) : IRecordedCar
{
    public Transform Transform => report.Transform;
    public int LapsCompleted => report.Laps.Count;
    public int Place => 1;
    public bool Finished => false;
    public bool Dnf => false;
    public bool Driving => replay == null || !replay.IsPlaying;
    private readonly ActionReplay? replay = report.GetComponent<ActionReplay>();

    public ReplayEntrant Result(IReadOnlyList<int> lapSteps, int finishStep, int dnfStep) => new()
    {
        Name = "You",
        Car = report.GameObject.Name,
        CarNumber = RecordedCars.NumberOf(report.GameObject.Name),
        Livery = RecordedCars.LiveryOf(report.GameObject),
        Player = true,
        Position = 1,
        LapTimes = report.Laps.Select(l => l.time).ToArray(),
        LapValid = report.Laps.Select(l => l.valid).ToArray(),
        LapSteps = lapSteps,
    };
}

public static class RecordedCars
{
    /// <summary>The catalogue number of the car called <paramref name="name"/> (1 when it is not in the catalogue).</summary>
    public static int NumberOf(string name) => CarCatalog.Cars.FirstOrDefault(c => c.Name == name)?.Number ?? 1;

    /// <summary>The livery the car wears: the index of its body's paint among its livery materials.</summary>
    public static int LiveryOf(GameObject car)
    {
        var l = car.GetComponentInChildren<LiverySelect>(true);
        if (l?.Rend == null) return 0;
        return Math.Max(0, Array.IndexOf(l.Material, l.Rend.Material));
    }
}
