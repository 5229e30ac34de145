using System.Numerics;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;
using static VexGT.Game.UiKit.Widgets;

namespace VexGT.Game.Hud;

// An online race's connection display: ping and poor-connection notice at the top, the lost-connection banner.
public static partial class HudBuilder
{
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
        banner.GameObject.SetActive(false);
        return status;
    }
}
