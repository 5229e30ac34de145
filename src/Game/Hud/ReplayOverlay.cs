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
    /// <summary>The table's cells by row: place, driver, lap or finishing time.</summary>
    public Label[] Places = Array.Empty<Label>(), Names = Array.Empty<Label>(), Times = Array.Empty<Label>();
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
        o.Places = new Label[rows];
        o.Names = new Label[rows];
        o.Times = new Label[rows];
        Label Cell(string name, int row, float x, float width, TextAnchor align)
        {
            var t = Widgets.Text(table, name + row, "", Ui.TopLeft, new Vector2(x, -10f - row * 22f), new Vector2(width, 22f), Font.Caption, align, bold: true);
            t.Pivot = Ui.TopLeft;
            t.RaycastTarget = false;
            return t;
        }
        for (int i = 0; i < rows; i++)
        {
            o.Places[i] = Cell("Place", i, 10f, 28f, TextAnchor.MiddleRight);
            o.Names[i] = Cell("Name", i, 48f, 150f, TextAnchor.MiddleLeft);
            o.Times[i] = Cell("Time", i, 196f, 94f, TextAnchor.MiddleRight);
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
        for (int i = 0; i < Places.Length; i++)
        {
            var s = standings[i];
            Places[i].Text = s.Position.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Names[i].Text = s.Entrant.Name;
            Times[i].Text = s.Finished && s.TotalTime is double t ? RaceEntrant.FormatTime((float)t) : $"LAP {Math.Min(s.Laps + 1, replay.Laps)}";
            var colour = s.Entrant == me ? Accent : TextMain;
            Places[i].Color = Names[i].Color = colour;
            Times[i].Color = s.Entrant == me ? Accent : s.Finished ? TextMain : TextSoft;
        }
    }
}
