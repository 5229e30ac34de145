using System.Numerics;

namespace VexGT.Game.Racing.Replay;

/// <summary>One car's pose in a saved replay: position in millimetres, rotation components in 1/32767.</summary>
public struct PackedPose
{
    public int X, Y, Z;
    public short Qx, Qy, Qz, Qw;

    public const float Millimetre = 0.001f;
    private const float Unit = 32767f;

    public static PackedPose Pack(Vector3 p, Quaternion q)
    {
        // One hemisphere, so the same turn always packs the same way and deltas stay small.
        if (q.W < 0f) q = Quaternion.Negate(q);
        return new PackedPose
        {
            X = (int)MathF.Round(p.X * 1000f), Y = (int)MathF.Round(p.Y * 1000f), Z = (int)MathF.Round(p.Z * 1000f),
            Qx = Component(q.X), Qy = Component(q.Y), Qz = Component(q.Z), Qw = Component(q.W),
        };
    }

    public readonly Vector3 Position => new(X * Millimetre, Y * Millimetre, Z * Millimetre);

    public readonly Quaternion Rotation
    {
        get
        {
            var q = new Quaternion(Qx / Unit, Qy / Unit, Qz / Unit, Qw / Unit);
            float l = q.Length();
            return l > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
    }

    private static short Component(float v) => (short)Math.Clamp(MathF.Round(v * Unit), -Unit, Unit);
}

/// <summary>A car of a saved replay: who drove what, and how it did.</summary>
public sealed record ReplayEntrant
{
    public required string Name { get; init; }
    /// <summary>The car's name as the catalogue has it ("Sabre 650 GT3").</summary>
    public required string Car { get; init; }
    public required int CarNumber { get; init; }
    public int Livery { get; init; }
    public bool Player { get; init; }
    /// <summary>Final place, 1 the winner (practice: 1).</summary>
    public int Position { get; init; }
    public bool Finished { get; init; }
    /// <summary>Race time at the finish, seconds; null when the car did not finish.</summary>
    public double? TotalTime { get; init; }
    /// <summary>Lap times in seconds, in the order driven.</summary>
    public IReadOnlyList<double> LapTimes { get; init; } = Array.Empty<double>();
    /// <summary>Whether each lap counted (practice: a lap run off the track does not); empty means all did.</summary>
    public IReadOnlyList<bool> LapValid { get; init; } = Array.Empty<bool>();
    /// <summary>Recorded step at which each lap ended, parallel to <see cref="LapTimes"/>.</summary>
    public IReadOnlyList<int> LapSteps { get; init; } = Array.Empty<int>();
    /// <summary>Recorded step at which the car finished; -1 when it did not.</summary>
    public int FinishStep { get; init; } = -1;
    /// <summary>The car was out of the race (did not finish), from <see cref="DnfStep"/> on.</summary>
    public bool Dnf { get; init; }
    public int DnfStep { get; init; } = -1;
    /// <summary>Laps behind the winner at the finish (0 on the lead lap).</summary>
    public int LapsDown { get; init; }

    public bool LapCounts(int i) => LapValid.Count <= i || LapValid[i];
}

/// <summary>
/// A whole run as a saved replay: what was driven (kind, circuit, laps, seed, when), the cars with their results, and
/// every car's pose at every recorded physics step.
/// </summary>
public sealed class SavedReplay
{
    public const string RaceKind = "race", PracticeKind = "practice";

    public required string Kind { get; init; }
    /// <summary>The circuit's track key (its file name without ".json") and its display name.</summary>
    public required string Track { get; init; }
    public required string TrackName { get; init; }
    public int Seed { get; init; }
    /// <summary>Laps of the race; 0 for practice.</summary>
    public int Laps { get; init; }
    public int Contacts { get; init; }
    /// <summary>When the run was saved, local time of the machine that saved it.</summary>
    public DateTime Recorded { get; init; }
    public float StepSeconds { get; init; } = 0.02f;
    public required IReadOnlyList<ReplayEntrant> Entrants { get; init; }
    /// <summary>Poses by car (in <see cref="Entrants"/> order), then by step; every car has the same number of steps.</summary>
    public required PackedPose[][] Poses { get; init; }
    /// <summary>Each car's place in the running order at every step (in <see cref="Entrants"/> order); the last step holds the result.</summary>
    public required byte[][] Places { get; init; }

    public int Steps => Poses.Length == 0 ? 0 : Poses[0].Length;

    public ReplayEntrant? Player => Entrants.FirstOrDefault(e => e.Player) ?? (Entrants.Count > 0 ? Entrants[0] : null);

    /// <summary>The player's result as a line for the list: "1st of 8", "best lap 1:41.204", "no lap".</summary>
    public string ResultText()
    {
        var p = Player;
        if (p == null) return "";
        if (Kind == RaceKind)
            return p.Finished ? $"{Ordinal(p.Position)} of {Entrants.Count}" : $"{Ordinal(p.Position)} of {Entrants.Count}, not finished";
        double? best = null;
        for (int i = 0; i < p.LapTimes.Count; i++)
            if (p.LapCounts(i) && (best == null || p.LapTimes[i] < best)) best = p.LapTimes[i];
        return best is double b ? $"best lap {RaceEntrant.FormatTime((float)b)}" : p.LapTimes.Count > 0 ? "no valid lap" : "no lap";
    }

    public static string Ordinal(int n)
    {
        int tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}

/// <summary>A car's standing at one step of a saved replay.</summary>
public sealed record ReplayStanding(int Position, ReplayEntrant Entrant, bool Finished, int Laps, double? TotalTime, double? BestLap, bool Dnf);

public static class ReplayStandings
{
    /// <summary>
    /// The fields of a car's row of the race table (the report's "race.order") that a saved replay reproduces; the
    /// race's driving diagnostics (stops, reversals, resets, the run to the line) are not part of the table.
    /// </summary>
    public static readonly string[] TableFields = { "position", "name", "car", "finished", "totalTime", "bestLap", "laps", "dnf", "lapsDown", "lapTimes" };

    /// <summary>A report's "race" object cut down to the table: laps, player position, contacts and the rows' <see cref="TableFields"/>.</summary>
    public static System.Text.Json.Nodes.JsonObject Table(System.Text.Json.Nodes.JsonNode race)
    {
        var order = new System.Text.Json.Nodes.JsonArray();
        foreach (var row in race["order"]!.AsArray())
        {
            var o = new System.Text.Json.Nodes.JsonObject();
            foreach (var f in TableFields) o[f] = row![f]?.DeepClone();
            order.Add(o);
        }
        return new System.Text.Json.Nodes.JsonObject
        {
            ["laps"] = race["laps"]?.DeepClone(),
            ["playerPosition"] = race["playerPosition"]?.DeepClone(),
            ["contacts"] = race["contacts"]?.DeepClone(),
            ["order"] = order,
        };
    }

    /// <summary>
    /// The table as it stood at <paramref name="step"/>: the running order the race kept at that step, with each car's
    /// laps, best lap and, once finished, its time. At the last step this is the run's own result.
    /// </summary>
    public static ReplayStanding[] At(SavedReplay replay, int step)
    {
        var rows = new ReplayStanding[replay.Entrants.Count];
        for (int c = 0; c < rows.Length; c++)
        {
            var e = replay.Entrants[c];
            int laps = 0;
            while (laps < e.LapSteps.Count && e.LapSteps[laps] <= step) laps++;
            laps = Math.Min(laps, e.LapTimes.Count);
            bool finished = e.Finished && e.FinishStep >= 0 && e.FinishStep <= step;
            double? best = null;
            for (int i = 0; i < laps; i++)
                if (e.LapCounts(i) && (best == null || e.LapTimes[i] < best)) best = e.LapTimes[i];
            var places = c < replay.Places.Length ? replay.Places[c] : Array.Empty<byte>();
            int place = places.Length == 0 ? e.Position : places[Math.Clamp(step, 0, places.Length - 1)];
            bool dnf = e.Dnf && e.DnfStep >= 0 && e.DnfStep <= step;
            rows[c] = new ReplayStanding(place, e, finished, laps, finished ? e.TotalTime : null, best, dnf);
        }
        // The recorded places are the race's own running order; the sort only keeps equal places stable.
        return rows.OrderBy(r => r.Position).Select((r, i) => r with { Position = i + 1 }).ToArray();
    }
}
