/*
 * Builds the telemetry screen, a dimmed backdrop with a card for the summary line, the chart and a
 * BACK button, and leaves it switched off. The TelemetryScreen component is given the display and
 * the widgets it fills; Build passes its Open method to the pause screen's TELEMETRY button.
 */
using System.Numerics;
using VexGT.Game.Racing.Telemetry;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;
using static VexGT.Game.UiKit.Widgets;

namespace VexGT.Game.Hud;

// The telemetry screen behind the pause screen's TELEMETRY button.
public static partial class HudBuilder
{
    private static TelemetryScreen BuildTelemetry(Transform parent, DrivingDisplay d)
    {
        var screen = Backdrop(parent, "TelemetryScreen");
        var c = new Vector2(0.5f);
        var card = Card(screen.Transform, "Card", c, Vector2.Zero, new Vector2(1240f, 700f), PanelCard, 18f);
        var k = card.Transform;
        var top = new Vector2(0.5f, 1f);
        Label(k, "Title", "TELEMETRY", 30f, new Vector2(0f, 1f), new Vector2(120f, -30f), new Vector2(220f, 40f), TextAnchor.MiddleLeft, true);
        var summary = Label(k, "Summary", "", 18f, top, new Vector2(60f, -30f), new Vector2(860f, 32f), TextAnchor.MiddleCenter, true, TextSoft);
        var chart = Add<Picture>(k, "Chart");
        // The pivot is the top edge, so the chart covers 58 to 618 of the card's 700 units and
        // leaves 82 below for BACK.
        chart.Place(top, new Vector2(0f, -58f), new Vector2(1180f, 560f), top);
        chart.Color = Color.White;
        // Must come before the button, which needs its Close method.
        var tel = screen.GameObject.AddComponent<TelemetryScreen>(t => { t.Display = d; t.Chart = chart; t.Summary = summary; });
        TextButton(k, "TelemetryBack", "BACK", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(260f, 50f), tel.Close, Accent, Color.Black);
        screen.GameObject.SetActive(false);
        return tel;
    }
}
