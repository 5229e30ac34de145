using System.Text.Json.Nodes;
using VexGT.Game.Cameras;
using VexGT.Game.Hud;
using VexGT.Platform;

namespace VexGT.Game.Racing.Replay;

/// <summary>
/// Plays a saved replay: moves through its steps at the in-race display's replay rate (records per physics step,
/// negative backwards; the display's pause and slow motion set the time scale), puts every car on its recorded pose,
/// and keeps the camera on the followed car. Left and Right (or the pad's shoulder buttons) pick the car to follow.
/// Headless, it plays once from start to end and ends the run; the report then holds the run's results as played.
/// </summary>
public sealed class SavedReplayPlayer : Component
{
    public SavedReplay Replay = null!;
    public Transform[] Cars = Array.Empty<Transform>();
    public DrivingDisplay Display = null!;
    public ReplayOverlay? Overlay;
    /// <summary>The car the camera follows, by its place in the replay's list.</summary>
    public int Followed;
    /// <summary>End the run when the last step has been shown (headless runs).</summary>
    public bool EndWhenDone;

    private float index;
    private int followedShown = -1;
    private CarCamerasController? cameras;

    /// <summary>The step shown.</summary>
    public int Step => (int)index;
    public bool AtEnd => Replay.Steps == 0 || Step >= Replay.Steps - 1;

    public override void OnEnable() => Engine.Current.Report.Collecting += Publish;
    public override void OnDisable() => Engine.Current.Report.Collecting -= Publish;

    public override void Start()
    {
        cameras = Camera.Main?.GetComponent<CarCamerasController>();
        Display.GoReplay();
        Place();
    }

    public override void Update()
    {
        // Resume on the pause screen comes back to the replay; the pause screen's REPLAY starts it again.
        if (Display.PlayScreen != null && Display.PlayScreen.ActiveSelf) Display.GoReplay();
        if (Display.GoToReplayMode) index = 0f;
        if (Cars.Length > 0 && (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetPadButtonDown(PadButton.RightBumper))) Followed = (Followed + 1) % Cars.Length;
        if (Cars.Length > 0 && (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetPadButtonDown(PadButton.LeftBumper))) Followed = (Followed + Cars.Length - 1) % Cars.Length;
        if (followedShown != Followed && Cars.Length > 0)
        {
            followedShown = Followed;
            cameras?.SetCamera(Display.CameraIndex, Cars[Followed], true);
        }
        Place();
        Overlay?.Show(Replay, Step, Followed);
        if (EndWhenDone && AtEnd) Engine.Current.RequestExit(0);
    }

    public override void FixedUpdate()
    {
        if (Replay.Steps == 0 || !Display.IsInReplayMode) return;
        // Headless nobody presses a button: the run plays at normal speed from start to end.
        float rate = EndWhenDone ? 1f : Display.IndexChangeRate;
        index = Math.Clamp(index + rate, 0f, Replay.Steps - 1);
    }

    private void Place()
    {
        if (Replay.Steps == 0) return;
        int s = Step;
        for (int c = 0; c < Cars.Length; c++)
        {
            ref readonly var p = ref Replay.Poses[c][s];
            Cars[c].SetPositionAndRotation(p.Position, p.Rotation);
        }
    }

    private void Publish(RunReport r)
    {
        var table = ReplayStandings.At(Replay, Step);
        r.Set("replay", new JsonObject
        {
            ["kind"] = Replay.Kind,
            ["track"] = Replay.Track,
            ["seed"] = Replay.Seed,
            ["steps"] = Replay.Steps,
            ["stepShown"] = Step,
            ["cars"] = Replay.Entrants.Count,
        });
        if (Replay.Kind == SavedReplay.RaceKind)
        {
            var order = new JsonArray();
            foreach (var row in table)
                order.Add(new JsonObject
                {
                    ["position"] = row.Position,
                    ["name"] = row.Entrant.Name,
                    ["car"] = row.Entrant.Car,
                    ["finished"] = row.Finished,
                    ["totalTime"] = row.TotalTime is double t ? Math.Round(t, 3) : null,
                    ["bestLap"] = row.BestLap is double b ? Math.Round(b, 3) : null,
                    ["laps"] = row.Laps,
                    ["dnf"] = row.Dnf,
                    ["lapsDown"] = row.Finished ? row.Entrant.LapsDown : 0,
                    ["lapTimes"] = new JsonArray(row.Entrant.LapTimes.Take(row.Laps).Select(t => (JsonNode?)Math.Round(t, 3)).ToArray()),
                });
            r.Set("race", new JsonObject
            {
                ["laps"] = Replay.Laps,
                ["playerPosition"] = table.FirstOrDefault(t => t.Entrant.Player)?.Position,
                ["contacts"] = Replay.Contacts,
                ["order"] = order,
            });
            return;
        }
        var player = table.FirstOrDefault(t => t.Entrant.Player) ?? table[0];
        var laps = new JsonArray();
        for (int i = 0; i < player.Laps; i++)
            laps.Add(new JsonObject { ["time"] = Math.Round(player.Entrant.LapTimes[i], 3), ["valid"] = player.Entrant.LapCounts(i) });
        r.Set("car", player.Entrant.Car);
        r.Set("laps", laps);
        r.Set("bestLap", player.BestLap is double best ? JsonValue.Create(Math.Round(best, 3)) : null);
    }
}
