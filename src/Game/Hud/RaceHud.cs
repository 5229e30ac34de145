/*
 * Builds the race's widgets once and leaves their upkeep to components. RaceHud.Build creates the
 * labels, hands them to PositionText, RaceCard and CountdownText, and prepares a hidden result
 * panel. It returns that panel with a row template and the coins label, so that its caller can add
 * rows and fill in the coins. EndRaceRows sits on the panel and stacks the rows it finds among the
 * panel's direct children.
 */
using System.Numerics;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;

namespace VexGT.Game.Hud;

/// <summary>The race's own display: the player's race card, the start countdown and the end-of-race table.</summary>
public static class RaceHud
{
    public const string RestartButtonName = "RaceRestart", MenuButtonName = "RaceBackToMenu", SaveReplayButtonName = "RaceSaveReplay";
    /// <summary>
    /// RowHeight also spaces the rows in EndRaceRows and sizes the card in OnlineResultsTable.
    /// RowWidth has to hold the columns: the last starts at 530 and is 130 wide, so it ends at 660
    /// of 670.
    /// </summary>
    public const float RowHeight = 24f, RowWidth = 670f;

    /// <summary>
    /// What the caller needs after Build: Panel is the parent the rows must be given, and Coins
    /// stays empty until a text is written to it.
    /// </summary>
    public sealed record Parts(Transform Panel, Template Row, Label Coins);

    /// <summary>
    /// The number of cars only sets the result panel's height; no row is created here, so more rows
    /// than that would run down towards the buttons.
    /// </summary>
    public static Parts Build(HudLayout hud, int cars)
    {
        // Without a play screen, or with one that has no widget, the card goes straight onto the
        // canvas. The countdown and the result panel are children of the canvas either way, so
        // they do not depend on the play screen being shown.
        var screen = hud.Display.PlayScreen?.GetComponent<Widget>() ?? hud.Canvas;

        // Where practice shows its lap times: the player's place and lap, the race clock, the laps and the gaps.
        var card = Ui.Panel(screen, "RacePanel", Ui.TopLeft, new Vector2(20f, -20f), new Vector2(300f, 262f), PanelDark, 10f);
        card.Pivot = Ui.TopLeft;
        card.RaycastTarget = false;
        Label(card, "PositionTitle", "POSITION", 14f);
        var position = Value(card, "Position", 14f, 28f);
        Label(card, "LapTitle", "LAP", 50f);
        var lap = Value(card, "Lap", 50f, 28f);
        Label(card, "ClockTitle", "RACE TIME", 88f);
        var clock = Value(card, "Clock", 88f, 22f);
        Label(card, "LapTimeTitle", "THIS LAP", 116f);
        var lapTime = Value(card, "LapTime", 116f, 22f);
        Label(card, "LastTitle", "LAST LAP", 144f);
        var last = Value(card, "Last", 144f, 22f);
        Label(card, "BestTitle", "BEST LAP", 172f);
        var best = Value(card, "Best", 172f, 22f);
        Label(card, "AheadTitle", "GAP AHEAD", 204f);
        var ahead = Value(card, "Ahead", 204f, 22f);
        Label(card, "BehindTitle", "GAP BEHIND", 232f);
        var behind = Value(card, "Behind", 232f, 22f);
        card.GameObject.AddComponent<PositionText>(p => p.Position = position);
        // RaceCard rewrites these seven labels as the race goes on, touching one only when its
        // text differs, so they can start empty.
        card.GameObject.AddComponent<RaceCard>(c => { c.Lap = lap; c.Clock = clock; c.LapTime = lapTime; c.Last = last; c.Best = best; c.Ahead = ahead; c.Behind = behind; });

        var count = Ui.Text(hud.Canvas, "Countdown", "", Ui.Center, new Vector2(0f, 120f), new Vector2(400f, 160f), 120f, TextAnchor.MiddleCenter, bold: true);
        count.Shadow = true;
        count.Color = Accent;
        count.RaycastTarget = false;
        count.GameObject.AddComponent<CountdownText>(c => c.Label = count);

        // The table: a title, the column heads, one row per car, and the two ways on.
        float height = 120f + cars * RowHeight + 80f;
        // Eight cars give 120 + 8 * 24 + 80 = 392 pixels: the rows' share grows with the field,
        // while the room for title, heads and buttons is fixed.
        var panel = Ui.Panel(hud.Canvas, "EndRacePanel", Ui.Center, Vector2.Zero, new Vector2(RowWidth + 60f, height), PanelCard, 16f);
        var title = Ui.Text(panel, "Title", "RACE RESULT", Ui.Top, new Vector2(0f, -30f), new Vector2(RowWidth, 40f), 30f, TextAnchor.MiddleCenter, bold: true);
        title.Color = Accent;
        // In the corner above the title, clear of a career round's longer one.
        var coins = Ui.Text(panel, "CoinsEarned", "", Ui.TopRight, new Vector2(-24f, -6f), new Vector2(240f, 24f), 17f, TextAnchor.MiddleRight, bold: true);
        coins.Color = Accent;
        coins.RaycastTarget = false;
        // A clear panel of a row's exact size, so that Columns sets the heads at the same offsets
        // as the cells below them.
        var head = Ui.Add<Panel>(panel, "Head", Ui.Top, new Vector2(0f, -80f), new Vector2(RowWidth, RowHeight), p => { p.Color = Color.Clear; p.RaycastTarget = false; });
        Columns(head, "POS", "DRIVER", "GAP", "BEST LAP", "TOTAL", TextSoft);
        var restart = Ui.Button(panel, RestartButtonName, "Restart", Ui.Bottom, new Vector2(-230f, 40f), new Vector2(210f, 54f), () => SceneManager.LoadScene(RaceScene.Index), 24f);
        restart.Color = Accent;
        restart.CornerRadius = 12f;
        // No click action is passed, because SaveReplayButton.Attach adds its own listener and
        // takes over the button's label to report the outcome.
        var save = Ui.Button(panel, SaveReplayButtonName, SaveReplayButton.Caption, Ui.Bottom, new Vector2(0f, 40f), new Vector2(210f, 54f), null, 24f);
        save.Color = new Color(0.14f, 0.16f, 0.2f, 0.95f);
        save.CornerRadius = 12f;
        SaveReplayButton.Attach(save);
        var menu = Ui.Button(panel, MenuButtonName, "Back to menu", Ui.Bottom, new Vector2(230f, 40f), new Vector2(210f, 54f), () => SceneManager.LoadScene(0), 24f);
        menu.Color = new Color(0.14f, 0.16f, 0.2f, 0.95f);
        menu.CornerRadius = 12f;
        // -80 - 24 = -104, one row height below the heads; the rows then go to -104, -128, -152
        // and so on.
        panel.GameObject.AddComponent<EndRaceRows>(r => r.Top = -80f - RowHeight);
        panel.GameObject.SetActive(false);

        // The delegate builds a complete new row whenever it runs. Its position is left at zero,
        // since EndRaceRows places the row once it is a child of the panel.
        var row = new Template("EndRaceRow", () =>
        {
            var go = new GameObject("EndRaceRow");
            var w = go.AddComponent<Panel>(p => { p.Place(Ui.Top, Vector2.Zero, new Vector2(RowWidth, RowHeight)); p.Color = new Color(1f, 1f, 1f, 0.04f); p.RaycastTarget = false; });
            var t = Columns(w, "", "", "", "", "", TextMain);
            // The indexes rely on the left-to-right order in which Columns returns its labels.
            // ResultTableRow derives from ResultRow, the type by which EndRaceRows recognises a
            // row.
            go.AddComponent<ResultTableRow>(s => { s.PlaceLabel = t[0]; s.DriverLabel = t[1]; s.GapLabel = t[2]; s.BestLabel = t[3]; s.TotalLabel = t[4]; });
            return go;
        });
        return new Parts(panel.Transform, row, coins);
    }

    /// <summary>
    /// Serves both heads and rows, so a changed offset moves both together. Columns stand 10 pixels
    /// apart: the place ends at 50 and the name starts at 60, the name ends at 260 and the gap
    /// starts at 270.
    /// </summary>
    private static Label[] Columns(Widget row, string a, string b, string c, string d, string e, Color colour)
    {
        var texts = new[]
        {
            Column(row, "Pos", a, 0f, 50f, TextAnchor.MiddleCenter),
            Column(row, "Name", b, 60f, 200f, TextAnchor.MiddleLeft),
            Column(row, "Gap", c, 270f, 120f, TextAnchor.MiddleRight),
            Column(row, "Best", d, 400f, 120f, TextAnchor.MiddleRight),
            Column(row, "Total", e, 530f, 130f, TextAnchor.MiddleRight),
        };
        foreach (var t in texts) t.Color = colour;
        return texts;
    }

    private static Label Column(Widget row, string name, string text, float x, float width, TextAnchor align)
    {
        var t = Ui.Text(row, name, text, Ui.Left, new Vector2(x, 0f), new Vector2(width, RowHeight), 18f, align, bold: true);
        // With the pivot at the middle of the left edge, x is where the cell begins, whatever its
        // width or alignment.
        t.Pivot = new Vector2(0f, 0.5f);
        t.RaycastTarget = false;
        return t;
    }

    private static void Label(Widget card, string name, string text, float y)
    {
        var t = Ui.Text(card, name, text, Ui.TopLeft, new Vector2(18f, -y), new Vector2(120f, 28f), 14f, TextAnchor.MiddleLeft, bold: true);
        t.Pivot = Ui.TopLeft;
        t.Color = TextSoft;
    }

    /// <summary>
    /// The box starts 4 pixels higher than its caption's and is 4 taller, so both end level: for y
    /// = 50 the caption spans 50 to 78 and the value 46 to 78.
    /// </summary>
    private static Label Value(Widget card, string name, float y, float size)
    {
        var t = Ui.Text(card, name, "", Ui.TopLeft, new Vector2(140f, -y + 4f), new Vector2(150f, 32f), size, TextAnchor.MiddleLeft, bold: true);
        t.Pivot = Ui.TopLeft;
        return t;
    }
}

/// <summary>Lays the end-of-race rows out under the column heads, in the order the race manager created them.</summary>
public sealed class EndRaceRows : Component
{
    /// <summary>Top of the first row, reference pixels from the panel's top.</summary>
    public float Top;

    /// <summary>
    /// Runs every frame, so rows added or removed later fall into place without a call. Child order
    /// decides the slot, not the finishing place.
    /// </summary>
    public override void LateUpdate()
    {
        int k = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var w = Transform.GetChild(i).GameObject.GetComponent<Panel>();
            // The heads are a Panel too, so the ResultRow test is what keeps them out. Skipped
            // children do not advance k, which leaves no gaps between rows.
            if (w == null || w.GetComponent<ResultRow>() == null) continue;
            w.Place(Ui.Top, new Vector2(0f, Top - k * RaceHud.RowHeight), new Vector2(RaceHud.RowWidth, RaceHud.RowHeight));
            k++;
        }
    }
}
