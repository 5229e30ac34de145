using System.Numerics;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Replay;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;

namespace VexGT.Game.Hud;

/// <summary>
/// What a saved replay shows over the picture: a card with the circuit, the followed car, its lap and place and the
/// run's clock, and the table of the field at the step shown (the result once the replay reaches its end).
/// </summary>
public sealed class ReplayOverlay : Component
{
    public const int TableRows = 20;
    public Label Title = null!, Driver = null!, Progress = null!, Clock = null!, Hint = null!;
    public Label[] Rows = Array.Empty<Label>();
    public Panel Table = null!;
    private int shownStep = -1, shownFollowed = -1;

    public static ReplayOverlay Build(HudLayout hud, SavedReplay replay)
    {
        var root = Ui.Panel(hud.Canvas, "ReplayOverlay", Ui.TopLeft, new Vector2(20f, -20f), new Vector2(360f, 150f), PanelDark, 10f);
        root.Pivot = Ui.TopLeft;
        root.RaycastTarget = false;
        Label Line(string name, float y, float size, Color colour, bool bold = true)
        {
            var t = Widgets.Text(root, name, "", Ui.TopLeft, new Vector2(18f, y), new Vector2(330f, size + 8f), size, TextAnchor.MiddleLeft, bold, colour);
            t.Pivot = Ui.TopLeft;
            t.RaycastTarget = false;
            return t;
        }
        var o = root.GameObject.AddComponent<ReplayOverlay>();
        o.Title = Line("Title", -12f, Font.Caption, Accent);
        o.Driver = Line("Driver", -36f, Font.Body, TextMain);
        o.Progress = Line("Progress", -64f, Font.Small, TextSoft);
        o.Clock = Line("Clock", -90f, Font.Heading, TextMain);
        o.Hint = Line("Hint", -124f, Font.Caption, TextFaint, bold: false);
        o.Title.Text = $"{(replay.Kind == SavedReplay.RaceKind ? "RACE" : "PRACTICE")} REPLAY  ·  {replay.TrackName.ToUpperInvariant()}";
        o.Hint.Text = replay.Entrants.Count > 1 ? "Left / Right: follow another car    V: camera" : "V: camera    P: pause";

        int rows = Math.Min(TableRows, replay.Entrants.Count);
        var table = Ui.Panel(hud.Canvas, "ReplayTable", Ui.TopRight, new Vector2(-20f, -20f), new Vector2(300f, 20f + rows * 22f), PanelDark, 10f);
        table.Pivot = Ui.TopRight;
        table.RaycastTarget = false;
        o.Table = table;
        o.Rows = new Label[rows];
        for (int i = 0; i < rows; i++)
        {
            var t = Widgets.Text(table, "Row" + i, "", Ui.TopLeft, new Vector2(14f, -10f - i * 22f), new Vector2(276f, 22f), Font.Caption, TextAnchor.MiddleLeft, bold: true);
            t.Pivot = Ui.TopLeft;
            t.RaycastTarget = false;
            o.Rows[i] = t;
        }
        // A practice run has one car: its laps are in the card.
        table.GameObject.SetActive(replay.Kind == SavedReplay.RaceKind);
        return o;
    }

    /// <summary>Shows step <paramref name="step"/> following car <paramref name="followed"/>; rebuilds texts only when either changed.</summary>
    public void Show(SavedReplay replay, int step, int followed)
    {
        if (step == shownStep && followed == shownFollowed) return;
        // The table is worked out a few times a second of replay, and always at the ends.
        bool table = shownStep < 0 || followed != shownFollowed || Math.Abs(step - shownStep) >= 10 || step == 0 || step >= replay.Steps - 1;
        if (!table) return;
        shownStep = step;
        shownFollowed = followed;
        var standings = ReplayStandings.At(replay, step);
        var me = replay.Entrants[Math.Clamp(followed, 0, replay.Entrants.Count - 1)];
        var mine = standings.First(s => s.Entrant == me);
        Driver.Text = $"{me.Name}  ·  {me.Car}";
        if (replay.Kind == SavedReplay.RaceKind)
            Progress.Text = mine.Finished ? $"P{mine.Position}  ·  FINISHED" : $"P{mine.Position}  ·  LAP {Math.Min(mine.Laps + 1, replay.Laps)}/{replay.Laps}";
        else
            Progress.Text = mine.BestLap is double b ? $"LAPS {mine.Laps}  ·  BEST {RaceEntrant.FormatTime((float)b)}" : $"LAPS {mine.Laps}";
        Clock.Text = RaceEntrant.FormatTime(step * replay.StepSeconds);
        for (int i = 0; i < Rows.Length; i++)
        {
            var s = standings[i];
            string time = s.Finished && s.TotalTime is double t ? RaceEntrant.FormatTime((float)t) : $"lap {Math.Min(s.Laps + 1, replay.Laps)}";
            Rows[i].Text = $"{s.Position,2}  {s.Entrant.Name,-14} {time}";
            Rows[i].Color = s.Entrant == me ? Accent : TextMain;
        }
    }
}
