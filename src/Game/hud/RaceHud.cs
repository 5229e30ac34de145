/*
 * Builds the race display once and hands back what is needed to fill the result table. Build
 * creates the position and lap card, the countdown text and a hidden result panel, and gives the
 * texts to the components that use them. It makes no result rows: it returns the panel and a row
 * template, and rows made from the template belong directly under that panel. EndRaceRows then
 * finds them among the panel's children and stacks them every frame. Heading and rows both get
 * their cells from Columns, which keeps them aligned.
 */
using System.Numerics;
using Hovan;
using VexGT.Platform;
using static VexGT.Game.Theme;

namespace VexGT.Game;

/// <summary>The race's own display: position and lap card, the start countdown and the end-of-race table.</summary>
public static class RaceHud
{
    public const string RestartButtonName = "RaceRestart", MenuButtonName = "RaceBackToMenu";
    /// <summary>
    /// Heading, row template and EndRaceRows share these sizes. The width matches the right end of
    /// the last column, 450 + 130 = 580, so a column change must keep the two in step.
    /// </summary>
    public const float RowHeight = 24f, RowWidth = 580f;

    public sealed record Parts(Transform Panel, Template Row);

    public static Parts Build(HudLayout hud, int cars)
    {
        // Without a play screen, or when it carries no widget, the card goes straight on the
        // canvas.
        var screen = hud.Display.PlayScreen?.GetComponent<Widget>() ?? hud.Canvas;

        // Where practice shows its lap times: the player's place and lap.
        var card = Ui.Panel(screen, "RacePanel", Ui.TopLeft, new Vector2(20f, -20f), new Vector2(300f, 92f), PanelDark, 10f);
        // With the pivot in the same corner as the anchor, the offset is the gap between the
        // card's corner and the screen's.
        card.pivot = Ui.TopLeft;
        card.raycastTarget = false;
        Label(card, "PositionTitle", "POSITION", 14f);
        var position = Value(card, "Position", 14f);
        Label(card, "LapTitle", "LAP", 52f);
        var lap = Value(card, "Lap", 52f);
        card.gameObject.AddComponent<PositionText>(p => p.position = position);
        card.gameObject.AddComponent<LapsText>(l => l.laps = lap);

        var count = Ui.Text(hud.Canvas, "Countdown", "", Ui.Center, new Vector2(0f, 120f), new Vector2(400f, 160f), 120f, TextAnchor.MiddleCenter, bold: true);
        count.shadow = true;
        count.color = Accent;
        count.raycastTarget = false;
        count.gameObject.AddComponent<CountdownText>(c => c.countdownText = count);

        // The table: a title, the column heads, one row per car, and the two ways on.
        float height = 120f + cars * RowHeight + 80f;
        // The height grows by one row per car: 8 cars give 120 + 192 + 80 = 392, with 120 for
        // title and heading and 80 for the buttons.
        var panel = Ui.Panel(hud.Canvas, "EndRacePanel", Ui.Center, Vector2.Zero, new Vector2(RowWidth + 60f, height), PanelCard, 16f);
        var title = Ui.Text(panel, "Title", "RACE RESULT", Ui.Top, new Vector2(0f, -30f), new Vector2(RowWidth, 40f), 30f, TextAnchor.MiddleCenter, bold: true);
        title.color = Accent;
        var head = Ui.Add<Panel>(panel, "Head", Ui.Top, new Vector2(0f, -80f), new Vector2(RowWidth, RowHeight), p => { p.color = Color.clear; p.raycastTarget = false; });
        Columns(head, "POS", "DRIVER", "BEST LAP", "TOTAL", TextSoft);
        var restart = Ui.Button(panel, RestartButtonName, "Restart", Ui.Bottom, new Vector2(-140f, 40f), new Vector2(250f, 54f), () => SceneManager.LoadScene(RaceScene.Index), 24f);
        restart.color = Accent;
        restart.cornerRadius = 12f;
        // The menu is addressed as scene 0, so changing the scene order would send this button
        // elsewhere.
        var menu = Ui.Button(panel, MenuButtonName, "Back to menu", Ui.Bottom, new Vector2(140f, 40f), new Vector2(250f, 54f), () => SceneManager.LoadScene(0), 24f);
        menu.color = new Color(0.14f, 0.16f, 0.2f, 0.95f);
        menu.cornerRadius = 12f;
        // One row height below the heading: -80 - 24 = -104.
        panel.gameObject.AddComponent<EndRaceRows>(r => r.Top = -80f - RowHeight);
        panel.gameObject.SetActive(false);

        // The row is placed at zero because EndRaceRows gives it its real position once it is
        // under the panel.
        var row = new Template("EndRaceRow", () =>
        {
            var go = new GameObject("EndRaceRow");
            var w = go.AddComponent<Panel>(p => { p.Place(Ui.Top, Vector2.Zero, new Vector2(RowWidth, RowHeight)); p.color = new Color(1f, 1f, 1f, 0.04f); p.raycastTarget = false; });
            var t = Columns(w, "", "", "", "", TextMain);
            // The indexes follow the order in which Columns returns its cells; reordering the
            // columns there means changing them here too.
            go.AddComponent<EndPlayerStats>(s => { s.playerPos = t[0]; s.playerName = t[1]; s.bestTime = t[2]; s.totalTime = t[3]; });
            return go;
        });
        return new Parts(panel.transform, row);
    }

    private static Text[] Columns(Widget row, string a, string b, string c, string d, Color colour)
    {
        // The cells span 0 to 60, 70 to 300, 310 to 440 and 450 to 580, leaving 10 pixels between
        // neighbours.
        var texts = new[]
        {
            Column(row, "Pos", a, 0f, 60f, TextAnchor.MiddleCenter),
            Column(row, "Name", b, 70f, 230f, TextAnchor.MiddleLeft),
            Column(row, "Best", c, 310f, 130f, TextAnchor.MiddleRight),
            Column(row, "Total", d, 450f, 130f, TextAnchor.MiddleRight),
        };
        foreach (var t in texts) t.color = colour;
        return texts;
    }

    private static Text Column(Widget row, string name, string text, float x, float width, TextAnchor align)
    {
        var t = Ui.Text(row, name, text, Ui.Left, new Vector2(x, 0f), new Vector2(width, RowHeight), 18f, align, bold: true);
        // Makes x the cell's left edge whatever the alignment, which then only shifts the text
        // inside the cell.
        t.pivot = new Vector2(0f, 0.5f);
        t.raycastTarget = false;
        return t;
    }

    private static void Label(Widget card, string name, string text, float y)
    {
        // Callers give y as a positive distance down from the card's top, so it is negated here.
        var t = Ui.Text(card, name, text, Ui.TopLeft, new Vector2(18f, -y), new Vector2(120f, 28f), 14f, TextAnchor.MiddleLeft, bold: true);
        t.pivot = Ui.TopLeft;
        t.color = TextSoft;
    }

    private static Text Value(Widget card, string name, float y)
    {
        // The larger value box starts 4 pixels higher than its title, so both end on the same
        // line: for y = 14 the title spans 14 to 42 and the value 10 to 42.
        var t = Ui.Text(card, name, "", Ui.TopLeft, new Vector2(140f, -y + 4f), new Vector2(140f, 32f), 28f, TextAnchor.MiddleLeft, bold: true);
        t.pivot = Ui.TopLeft;
        return t;
    }
}

/// <summary>Lays the end-of-race rows out under the column heads, in the order the race manager created them.</summary>
public sealed class EndRaceRows : Component
{
    /// <summary>Top of the first row, reference pixels from the panel's top.</summary>
    public float Top;

    public override void LateUpdate()
    {
        // Counts rows only, not children, so the title, heading and buttons leave no gaps.
        int k = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var w = transform.GetChild(i).gameObject.GetComponent<Panel>();
            // The heading is a Panel as well; the EndPlayerStats check is what keeps it from being
            // moved as a row.
            if (w == null || w.GetComponent<EndPlayerStats>() == null) continue;
            // Placing every frame lets rows added later fall into line unprompted. The third row,
            // k = 2, lands at -104 - 48 = -152.
            w.Place(Ui.Top, new Vector2(0f, Top - k * RaceHud.RowHeight), new Vector2(RaceHud.RowWidth, RaceHud.RowHeight));
            k++;
        }
    }
}
