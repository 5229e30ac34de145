using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.RaceNet;
using VexGT.Platform;

namespace VexGT.Game.Tracks;

/// <summary>Side of the road, seen in the driving direction.</summary>
public enum TrackSide { Left, Right, Both }

/// <summary>A stretch of kerb: from <see cref="From"/> to <see cref="To"/> metres along the lap (may wrap past the line).</summary>
public sealed record KerbSegment(float From, float To, TrackSide Side);

/// <summary>A lateral offset key: <see cref="Offset"/> metres right of the centre line at <see cref="Distance"/> metres along the lap.</summary>
public readonly record struct OffsetKey(float Distance, float Offset);

/// <summary>Where the racing line runs and how fast a driver may take it.</summary>
public sealed record RacingLineSettings
{
    /// <summary>Closest the line comes to a road edge, metres (from the car's centre).</summary>
    public float Margin { get; init; } = 2f;
    /// <summary>Authored offsets; when empty the line is the smoothest path within the margins.</summary>
    public OffsetKey[] Offsets { get; init; } = [];
    /// <summary>Cornering grip used for target speeds, m/s².</summary>
    public float LateralAccel { get; init; } = 1.3f * 9.81f;
    /// <summary>Braking used for target speeds, m/s².</summary>
    public float BrakeDecel { get; init; } = 1.0f * 9.81f;
    /// <summary>Acceleration used for target speeds, m/s².</summary>
    public float Accel { get; init; } = 0.5f * 9.81f;
    /// <summary>Target speed cap, m/s.</summary>
    public float MaxSpeed { get; init; } = 80f;
}

/// <summary>A loop of waypoints for computer drivers: an offset profile from the centre line, sampled every <see cref="Spacing"/> metres.</summary>
public sealed record WaypointLaneDef(string Name, OffsetKey[] Offsets, float Spacing);

/// <summary>A checkpoint volume across the road at <see cref="Distance"/>; in lap order, the first is the start/finish line.</summary>
public sealed record CheckpointDef(float Distance);

/// <summary>A brake zone volume from <see cref="From"/> to <see cref="To"/>; computer drivers brake in it when faster than the minimum (mph).</summary>
public sealed record BrakeZoneDef(float From, float To, int MinimumSpeedForBrake);

/// <summary>A grid slot at <see cref="Distance"/> along the lap, <see cref="Offset"/> metres right of the centre, facing the driving direction.</summary>
public sealed record GridSlotDef(float Distance, float Offset);

/// <summary>
/// The circuit's sky and light, so each circuit has a mood of its own (dusk, overcast, a hazy morning). Colours are
/// "#RRGGBB" in the file; every field left out keeps the clear late-afternoon default.
/// </summary>
public sealed record TrackLighting
{
    public Color SkyTop { get; init; } = Color.FromBytes(58, 112, 196);
    public Color SkyHorizon { get; init; } = Color.FromBytes(200, 220, 238);
    /// <summary>Colour and strength of the sunlight.</summary>
    public Color Sun { get; init; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; init; } = 1.05f;
    /// <summary>Sun's height above the horizon and its compass heading (0 along +z, 90 along +x), degrees.</summary>
    public float SunElevation { get; init; } = 48f;
    public float SunHeading { get; init; } = 35f;
    public Color Ambient { get; init; } = Color.FromBytes(120, 128, 144);
    public Color Fog { get; init; } = Color.FromBytes(200, 216, 232);
    /// <summary>Exponential fog density per metre.</summary>
    public float FogDensity { get; init; } = 0.0011f;
}

/// <summary>
/// A banked stretch from <see cref="From"/> to <see cref="To"/>: the road tilts by up to <see cref="Degrees"/> with the
/// outside of the bend raised, easing in and out over the stretch's first and last 40 m.
/// </summary>
public sealed record BankDef(float From, float To, float Degrees);

/// <summary>A grandstand block beside the road, centred at <see cref="Distance"/>.</summary>
public sealed record GrandstandDef(float Distance, TrackSide Side, float Length);

/// <summary>
/// A circuit as data (content/tracks/*.json). All distances are metres along the closed centre line,
/// measured from its first control point in the driving direction; offsets are metres, positive to the right.
/// Waypoint lanes, checkpoints, brake zones and grid slots are for races against computer drivers and may be empty.
/// </summary>
public sealed record TrackDefinition
{
    public required string Name { get; init; }
    /// <summary>
    /// The circuit's stable key: its file name without ".json" ("vexholm_ring"). Command line, stored choice, best-lap
    /// files and the leaderboards name a circuit by it, so a circuit's display name can change without losing records.
    /// </summary>
    public string Key { get; init; } = "";
    /// <summary>File the definition came from (for messages).</summary>
    public string SourceFile { get; init; } = "";
    /// <summary>Closed centre line control points (x, elevation y, z), at least 4, in driving order; a centripetal Catmull-Rom spline runs through them.</summary>
    public required Vector3[] CentreLine { get; init; }
    /// <summary>Road width at each control point, metres (the global width unless a point gives its own).</summary>
    public required float[] Widths { get; init; }
    /// <summary>Grass run-off from the road edge to its outer end, metres.</summary>
    public float RunoffWidth { get; init; } = 14f;
    /// <summary>Distance from the road edge to the barrier's face, metres (within the run-off).</summary>
    public float BarrierOffset { get; init; } = 11f;
    public float BarrierHeight { get; init; } = 1.2f;
    public float KerbWidth { get; init; } = 1.5f;
    public KerbSegment[] Kerbs { get; init; } = [];
    /// <summary>Start/finish line (the lap line).</summary>
    public float StartFinish { get; init; }
    /// <summary>The half-lap volume, which must be passed before the lap line counts again.</summary>
    public float HalfLap { get; init; }
    /// <summary>Pit-stop marker: a paved box beside the road.</summary>
    public float PitStop { get; init; }
    public TrackSide PitSide { get; init; } = TrackSide.Left;
    public RacingLineSettings RacingLine { get; init; } = new();
    public WaypointLaneDef[] WaypointLanes { get; init; } = [];
    public CheckpointDef[] Checkpoints { get; init; } = [];
    public BrakeZoneDef[] BrakeZones { get; init; } = [];
    public GridSlotDef[] GridSlots { get; init; } = [];
    public GrandstandDef[] Grandstands { get; init; } = [];
    /// <summary>Number of trees scattered outside the barriers, and their seed.</summary>
    public int TreeCount { get; init; }
    public int TreeSeed { get; init; } = 1;
    public TrackLighting Lighting { get; init; } = new();
    public BankDef[] Banking { get; init; } = [];
}

/// <summary>A track file that cannot be used; the message names the file and the field.</summary>
public sealed class TrackDefinitionException : Exception
{
    public string File { get; }
    public string Field { get; }

    public TrackDefinitionException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
    }
}
