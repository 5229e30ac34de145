using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Tracks;
using VexGT.Game.UiKit;
using VexGT.Platform.Online;
using VexGT.Platform;

namespace VexGT.Game.Account;

/// <summary>
/// On the practice track: sends each valid lap of the circuit, with its sector times, to the leaderboard and shows the player's
/// standing under the session clock ("ONLINE  P3  1:32.345", or how many laps wait to be sent).
/// </summary>
public sealed class LapBoardDisplay : Component
{
    public LapManager? LapManager;
    public Label? Line;
    /// <summary>Key of the circuit the laps are driven on: the board is per circuit and car.</summary>
    public string TrackKey = TrackCatalog.DefaultKey;
    private LapResult? shownResult;
    private int shownPending = -1;

    public static LapBoardDisplay Build(HudLayout hud, LapManager lapManager, string trackKey)
    {
        var screen = hud.Display.PlayScreen?.GetComponent<Widget>() ?? hud.Canvas;
        // Below the invalid-lap notice, which shows under the session clock.
        var panel = Widgets.Panel(screen, "OnlineBoard", Ui.TopLeft, new Vector2(20f, -262f), new Vector2(300f, 34f), Theme.PanelDark, 10f);
        panel.Pivot = Ui.TopLeft;
        panel.RaycastTarget = false;
        var title = Widgets.Text(panel, "Title", "ONLINE", Ui.Left, new Vector2(18f, 0f), new Vector2(100f, 30f), 14f, TextAnchor.MiddleLeft, bold: true);
        title.Pivot = new Vector2(0f, 0.5f);
        title.Color = Theme.TextSoft;
        var text = Widgets.Text(panel, "Standing", "", Ui.Left, new Vector2(120f, 0f), new Vector2(172f, 30f), 18f, TextAnchor.MiddleLeft, bold: true);
        text.Pivot = new Vector2(0f, 0.5f);
        return panel.GameObject.AddComponent<LapBoardDisplay>(d => { d.LapManager = lapManager; d.Line = text; d.TrackKey = trackKey; });
    }

    public override void OnEnable() { if (LapManager != null) LapManager.LapCompleted += OnLap; }
    public override void OnDisable() { if (LapManager != null) LapManager.LapCompleted -= OnLap; }

    private void OnLap(double seconds, bool valid)
    {
        if (!valid || !(seconds > 0)) return;
        int car = Math.Max(1, CarSelection.CarModel);
        int ms = (int)Math.Round(seconds * 1000.0);
        // The car being driven is the one whose clock is running: the others of the scene are switched off.
        if (GameObject.FindObjectOfType<SectorClock>()?.SectorsOfLap(ms) is not { } sectors)
        {
            Log.Warning("Lap not sent to the leaderboard: the car did not pass every checkpoint in order.");
            return;
        }
        AccountServices.Current.Laps.Submit(new LapSubmission(LapUploader.CarKey(car), TrackKey, ms, sectors, LapUploader.GameVersion));
    }

    public override void Update()
    {
        var laps = AccountServices.Current.Laps;
        laps.Retry(Time.UnscaledTime);
        if (ReferenceEquals(laps.LastResult, shownResult) && laps.Pending.Count == shownPending) return;
        shownResult = laps.LastResult;
        shownPending = laps.Pending.Count;
        if (Line == null) return;
        Line.Text = shownPending > 0 ? $"{shownPending} lap{(shownPending == 1 ? "" : "s")} to send"
            : shownResult?.Player is { } p ? $"P{p.Rank}  {ProfileView.LapText(p.LapMs)}" : "no lap yet";
    }
}
