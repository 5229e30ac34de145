/*
 * Builds what an online race adds to the display: connection labels, a lost-connection banner and
 * the final result table. BuildOnlineStatus creates the first two, links them to an
 * OnlineStatusDisplay and then calls BuildOnlineResults, which prepares a hidden panel with a
 * fixed set of empty rows. Both watching components sit on objects that are left active, so they
 * can bring up the parts that start hidden. Cells lays out the header and the rows alike, which
 * keeps the columns aligned.
 */
using System.Numerics;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;
using static VexGT.Game.UiKit.Widgets;

namespace VexGT.Game.Hud;

// An online race's connection display: ping and poor-connection notice at the top, the lost-connection banner.
public static partial class HudBuilder
{
    /// <summary>
    /// t must be the canvas object itself, since BuildOnlineResults looks for the UiCanvas on it.
    /// </summary>
    private static OnlineStatusDisplay BuildOnlineStatus(Transform t)
    {
        var group = Group(t, "OnlineStatus");
        var status = group.GameObject.AddComponent<OnlineStatusDisplay>();
        status.Ping = Label(group.Transform, "Ping", "", 18f, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(220f, 26f), bold: true, color: TextSoft);
        status.Ping.Outline = true;
        status.Notice = Label(group.Transform, "PoorConnection", "", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -54f), new Vector2(320f, 28f), bold: true, color: RevYellow);
        status.Notice.Outline = true;
        var banner = Card(group.Transform, "ConnectionLost", new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(560f, 120f), PanelCard);
        Card(banner.Transform, "Stripe", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(56f, 5f), Accent, 2.5f);
        status.BannerTitle = Label(banner.Transform, "Title", OnlineStatusDisplay.ReconnectingText, Font.Title, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(520f, 44f), bold: true);
        status.BannerText = Label(banner.Transform, "Text", "", Font.Body, new Vector2(0.5f, 0.5f), new Vector2(0f, -28f), new Vector2(520f, 30f), color: TextSoft);
        status.Banner = banner.GameObject;
        // Only the banner is switched off; the status component is on the group above it and keeps
        // running.
        banner.GameObject.SetActive(false);
        // The returned table is not needed here, as it already lives on the canvas as a component.
        BuildOnlineResults(t);
        return status;
    }

    /// <summary>Cars a room's grid holds at most: its players and the computer cars that fill it.</summary>
    public const int OnlineResultRows = 20;

    private static OnlineResultsTable BuildOnlineResults(Transform t)
    {
        const float RowHeight = RaceHud.RowHeight, Width = RaceHud.RowWidth;
        var canvas = t.GameObject.GetComponent<UiCanvas>()!;
        // Only the middle term follows the row count; the other 184 px are for the title, header
        // and button.
        float height = 100f + OnlineResultRows * RowHeight + 84f;
        var panel = Ui.Panel(canvas, "OnlineResultPanel", Ui.Center, Vector2.Zero, new Vector2(Width + 60f, height), PanelCard, 16f);
        // The table's watcher sits on the canvas: the hidden panel runs no updates of its own.
        var table = t.GameObject.AddComponent<OnlineResultsTable>(r => r.Panel = panel.GameObject);
        var title = Ui.Text(panel, "Title", "RACE RESULT", Ui.Top, new Vector2(0f, -24f), new Vector2(Width, 40f), 30f, TextAnchor.MiddleCenter, bold: true);
        title.Color = Accent;
        var head = Ui.Add<Panel>(panel, "Head", Ui.Top, new Vector2(0f, -70f), new Vector2(Width, RowHeight), p => { p.Color = Color.Clear; p.RaycastTarget = false; });
        Cells(head, TextSoft, "POS", "DRIVER", "GAP", "BEST LAP", "TOTAL");
        // Indexed by row, then by column in the order of the header cells.
        table.Rows = new Label[OnlineResultRows][];
        table.Marks = new Image[OnlineResultRows];
        for (int i = 0; i < OnlineResultRows; i++)
        {
            // Row 0 lies one row height below the header and row 19 twenty below. The lambda reads
            // the loop's shared i, so the striping relies on it running before the next turn.
            var row = Ui.Add<Panel>(panel, "OnlineResultRow" + i, Ui.Top, new Vector2(0f, -70f - (i + 1) * RowHeight), new Vector2(Width, RowHeight),
                p => { p.Color = new Color(1f, 1f, 1f, i % 2 == 0 ? 0.04f : 0.015f); p.RaycastTarget = false; });
            var mark = Ui.Image(row, "You", Ui.Left, new Vector2(-10f, 0f), new Vector2(5f, RowHeight - 6f), Accent);
            mark.RaycastTarget = false;
            // Switched off apart from its row, so showing a row does not by itself mark it.
            mark.Enabled = false;
            table.Marks[i] = mark;
            table.Rows[i] = Cells(row, TextMain, "", "", "", "", "");
            row.GameObject.SetActive(false);
        }
        // Leaves the room before loading the menu, in the same order as ReturnToMenu, but at once
        // and without the transition.
        var menu = Ui.Button(panel, RaceHud.MenuButtonName, "Back to menu", Ui.Bottom, new Vector2(0f, 30f), new Vector2(240f, 54f), () =>
        {
            Menus.OnlineRoom.Current.Leave();
            SceneManager.LoadScene(0);
        }, 24f);
        menu.Color = Accent;
        menu.CornerRadius = 12f;
        if (menu.Label != null) menu.Label.Color = OnAccent;
        panel.GameObject.SetActive(false);
        return table;
    }

    /// <summary>
    /// Needs at least five texts, one per column; fewer would run past the end of the array and
    /// extra ones are ignored.
    /// </summary>
    private static Label[] Cells(Widget row, Color colour, params string[] texts)
    {
        (float x, float w, TextAnchor a)[] at = { (0f, 50f, TextAnchor.MiddleCenter), (60f, 200f, TextAnchor.MiddleLeft), (270f, 120f, TextAnchor.MiddleRight),
            (400f, 120f, TextAnchor.MiddleRight), (530f, 130f, TextAnchor.MiddleRight) };
        var cells = new Label[at.Length];
        for (int k = 0; k < at.Length; k++)
        {
            var c = Ui.Text(row, "Cell" + k, texts[k], Ui.Left, new Vector2(at[k].x, 0f), new Vector2(at[k].w, RaceHud.RowHeight), 18f, at[k].a, bold: true);
            // Makes each x the cell's left edge: the driver column covers 60 to 260 and the gap
            // column starts at 270. The last column ends at 660, which the row width has to hold.
            c.Pivot = new Vector2(0f, 0.5f);
            c.RaycastTarget = false;
            c.Color = colour;
            cells[k] = c;
        }
        return cells;
    }
}
