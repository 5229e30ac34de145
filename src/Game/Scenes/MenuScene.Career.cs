/*
 * Builds the Career tab in two cards: on the left one button per championship, on the right the
 * standings table with the button that starts a round. CareerTabScreen adds the CareerScreen
 * component first, because its data sizes the championship arrays and its methods are bound to the
 * buttons. Labels that the component is to fill are handed over through its fields, so an index
 * has to mean the same championship or standings row on both sides.
 */
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;

namespace VexGT.Game.Scenes;

// The Career tab: three championships, the standings and the next round.
public static partial class MenuScene
{
    private static GameObject CareerTabScreen(Widget canvas)
    {
        var s = Screen(canvas, Names.CareerTab);
        var screen = s.GameObject.AddComponent<CareerScreen>();
        var list = Widgets.Card(s, "Championships", Ui.TopLeft, new Vector2(Space.Edge, -92), new Vector2(470, 548));
        Heading(list, "Heading", "CAREER", Ui.TopLeft, new Vector2(Space.Pad, -24), 400);
        int n = screen.Data.Championships.Count;
        screen.Championships = new Button[n];
        screen.Statuses = new Label[n];
        for (int c = 0; c < n; c++)
        {
            // The click handler captures k and not c: a for loop has one shared variable, which
            // would have reached n by the time a button is pressed.
            int k = c;
            // There are five object names, so a sixth championship would reuse the last one
            // instead of reading past the array. The card fills up sooner: the third button ends
            // at 96 + 276 + 122 = 494 of 548, and a fourth would end at 632.
            var b = Widgets.Button(list, Names.CareerChampionships[Math.Min(c, Names.CareerChampionships.Length - 1)], screen.Data.Championships[c].Name, Ui.TopLeft,
                new Vector2(Space.Pad, -96 - c * 138), new Vector2(406, 122), () => screen.Pick(k), Font.Heading);
            b.OutlineColor = Accent;
            screen.Championships[c] = b;
            var label = b.Label!;
            label.Alignment = TextAnchor.UpperLeft;
            label.Stretch(24, 18, 20, 18);
            screen.Statuses[c] = Caption(b, "Status", "", Ui.BottomLeft, new Vector2(24, 18), new Vector2(370, 50), Font.Small, TextAnchor.LowerLeft);
            screen.Statuses[c].RaycastTarget = false;
            Widgets.Panel(b, "Edge", Ui.Left, new Vector2(0, 0), new Vector2(6, 86), Accent, 3).RaycastTarget = false;
        }

        var card = Widgets.Card(s, "Standings", Ui.TopRight, new Vector2(-Space.Edge, -92), new Vector2(698, 548));
        screen.Title = Heading(card, "Title", "", Ui.TopLeft, new Vector2(Space.Pad, -24), 620);
        screen.Detail = Caption(card, "Detail", "", Ui.TopLeft, new Vector2(Space.Pad, -72), new Vector2(634, 48), Font.Small);
        Caption(card, "StandingsHeading", "STANDINGS", Ui.TopLeft, new Vector2(Space.Pad, -128), new Vector2(300, 24), Font.Caption).Bold = true;
        int rows = CareerScreen.StandingRows;
        screen.Places = new Label[rows]; screen.Drivers = new Label[rows]; screen.Points = new Label[rows];
        for (int i = 0; i < rows; i++)
        {
            // Two columns of six, so twelve drivers fit beside the start button.
            float x = Space.Pad + (i / 6) * 320, y = -158 - (i % 6) * 34;
            // Reads the x and y of the row being built. With i = 7 that is the second column and
            // second line: x = Space.Pad + 320, y = -158 - 34 = -192.
            Label Cell(string name, float dx, float w, TextAnchor a)
            {
                var t = Widgets.Text(card, name + i, "", Ui.TopLeft, new Vector2(x + dx, y), new Vector2(w, 30), Font.Body, a, bold: true);
                t.RaycastTarget = false;
                return t;
            }
            screen.Places[i] = Cell("Place", 0, 30, TextAnchor.MiddleRight);
            screen.Drivers[i] = Cell("Driver", 44, 180, TextAnchor.MiddleLeft);
            screen.Points[i] = Cell("Points", 214, 80, TextAnchor.MiddleRight);
        }
        screen.Empty = Widgets.Text(card, "NoRounds", "", Ui.TopLeft, new Vector2(Space.Pad, -170), new Vector2(634, 60), Font.Small, TextAnchor.UpperLeft, color: TextSoft);
        screen.Empty.RaycastTarget = false;
        screen.StartButton = Widgets.Button(card, Names.StartRound, "Start round 1", Ui.BottomLeft, new Vector2(Space.Pad, 32), new Vector2(634, 64), screen.StartRound, Font.Title, primary: true);
        screen.StartLabel = screen.StartButton.Label;
        return s.GameObject;
    }
}
