/*
 * Builds the Replays tab: one card with a page of replay rows, a delete button beside each, and
 * the paging controls below. ReplaysTabScreen works out the columns, adds the ReplaysScreen
 * component, then makes RowsPerPage rows and stores their widgets in its parallel arrays, where
 * one index means one row. The buttons pass that row index back to the component, which takes care
 * of playing, deleting and paging.
 */
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;

namespace VexGT.Game.Scenes;

// The Replays tab: the saved replays, to watch or delete.
public static partial class MenuScene
{
    /// <summary>
    /// A step of 64 with rows 56 high leaves 8 between them; change the step together with the
    /// height.
    /// </summary>
    private const float ReplayCardWidth = 1184f, ReplayRowHeight = 56f, ReplayRowStep = 64f, DeleteWidth = 118f;

    private static GameObject ReplaysTabScreen(Widget canvas)
    {
        var s = Screen(canvas, Names.ReplaysTab);
        var card = Widgets.Card(s, "ReplaysCard", Ui.TopLeft, new Vector2(Space.Edge, -92), new Vector2(ReplayCardWidth, 548));
        Heading(card, "Heading", "REPLAYS", Ui.TopLeft, new Vector2(Space.Pad, -24), 400);
        Caption(card, "Help", "Press a replay to watch it; the replay controls and V for the camera work as on the track.",
            Ui.TopRight, new Vector2(-Space.Pad, -32), new Vector2(640, 30), Font.Small, TextAnchor.MiddleRight);

        // What is left of the card after both margins, the delete button and a gap. The RESULT
        // column takes the rest of it: it starts at 770 and is rowWidth - 790 wide, so 20 stay
        // free at the right end.
        float rowWidth = ReplayCardWidth - 2 * Space.Pad - DeleteWidth - Space.Gap;
        (string text, float x, float w)[] columns = { ("DATE", 20, 200), ("CIRCUIT", 230, 300), ("CAR", 540, 220), ("RESULT", 770, rowWidth - 790) };
        foreach (var c in columns)
            Caption(card, "Head" + c.text, c.text, Ui.TopLeft, new Vector2(Space.Pad + c.x, -84), new Vector2(c.w, 24), Font.Caption).Bold = true;

        var screen = s.GameObject.AddComponent<ReplaysScreen>();
        int n = ReplaysScreen.RowsPerPage;
        screen.Rows = new Button[n];
        screen.Deletes = new Button[n];
        screen.Dates = new Label[n]; screen.Tracks = new Label[n]; screen.Cars = new Label[n]; screen.Results = new Label[n];
        for (int r = 0; r < n; r++)
        {
            // Copied for the two handlers below. It is the position on the visible page, from 0 to
            // n - 1, and not a position in the whole list of replays.
            int row = r;
            float y = -114 - r * ReplayRowStep;
            var b = Widgets.Button(card, Names.ReplayRows[r], "", Ui.TopLeft, new Vector2(Space.Pad, y), new Vector2(rowWidth, ReplayRowHeight), () => screen.Play(row), Font.Body);
            b.Color = PanelRow;
            screen.Rows[r] = b;
            // The cells lie on top of the row's button, so they ignore the pointer; otherwise a
            // press on the text might not reach the button.
            Label Cell(string name, int k, bool bold, Color colour)
            {
                var t = Widgets.Text(b, name, "", Ui.Left, new Vector2(columns[k].x, 0), new Vector2(columns[k].w, 40), Font.Body, TextAnchor.MiddleLeft, bold, colour);
                t.RaycastTarget = false;
                return t;
            }
            screen.Dates[r] = Cell("Date", 0, false, TextSoft);
            screen.Tracks[r] = Cell("Track", 1, true, TextMain);
            screen.Cars[r] = Cell("Car", 2, false, TextMain);
            screen.Results[r] = Cell("Result", 3, true, Accent);
            // A child of the card and not of the row, so pressing it does not also play the
            // replay. Its name adds to the row's, as in "Replay0Delete".
            var d = Widgets.Button(card, Names.ReplayRows[r] + "Delete", ReplaysScreen.DeleteCaption, Ui.TopRight, new Vector2(-Space.Pad, y), new Vector2(DeleteWidth, ReplayRowHeight), () => screen.Delete(row), Font.Small);
            d.OutlineColor = Danger;
            screen.Deletes[r] = d;
        }

        screen.Empty = Widgets.Text(card, "Empty",
            "No saved replays yet.\nAt the end of a race, or on the pause screen of a practice session, choose Save replay:\nthe run is kept here to watch again from any camera.",
            Ui.Center, new Vector2(0, -10), new Vector2(900, 120), Font.Body, TextAnchor.MiddleCenter, color: TextSoft);
        screen.Empty.RaycastTarget = false;
        screen.Status = Caption(card, "Status", "", Ui.BottomLeft, new Vector2(Space.Pad, 24), new Vector2(700, 28), Font.Small);
        screen.Status.Color = RevRed;
        // The offsets chain from the right margin: the Older button is 160 wide, then a gap, then
        // the page text 170 wide, then this button. Changing one width means changing the offsets
        // to its left.
        screen.Previous = Widgets.Button(card, Names.ReplaysPrevious, "<  Newer", Ui.BottomRight, new Vector2(-Space.Pad - 160 - Space.Gap - 170, 16), new Vector2(150, 44), screen.PreviousPage, Font.Small);
        screen.PageText = Widgets.Text(card, "Page", "", Ui.BottomRight, new Vector2(-Space.Pad - 160 - Space.Gap, 16), new Vector2(170, 44), Font.Small, TextAnchor.MiddleCenter, color: TextSoft);
        screen.Next = Widgets.Button(card, Names.ReplaysNext, "Older  >", Ui.BottomRight, new Vector2(-Space.Pad, 16), new Vector2(160, 44), screen.NextPage, Font.Small);
        return s.GameObject;
    }
}
