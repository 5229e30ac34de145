using System.Globalization;
using VexGT.Game.Menus;
using VexGT.Platform;

namespace VexGT.Game.Hud;

/// <summary>
/// What an online race shows of its connection: the ping, a notice while the connection is poor, and a banner while
/// it is lost ("Reconnecting…": the host's computer driver keeps the car going meanwhile) or once the room closed.
/// </summary>
public sealed class OnlineStatusDisplay : Component
{
    public const string ReconnectingText = "Reconnecting…";
    public const string AwayText = "The computer drives your car until you are back.";

    public Label? Ping, Notice, BannerTitle, BannerText;
    public GameObject? Banner;

    private int shownPing = -1;
    private bool shownPoor;

    public override void Update()
    {
        var link = OnlineRoom.Current.Link;
        var phase = link?.Phase ?? LinkPhase.Closed;
        bool lost = phase is LinkPhase.Reconnecting or LinkPhase.Closed && link != null;
        if (Banner != null && Banner.ActiveSelf != lost) Banner.SetActive(lost);
        if (lost)
        {
            Set(BannerTitle, phase == LinkPhase.Reconnecting ? ReconnectingText : "Disconnected");
            Set(BannerText, phase == LinkPhase.Reconnecting ? AwayText : link!.CloseReason ?? "The connection to the race host closed.");
        }
        int ping = link == null || lost ? -1 : link.PingMs;
        bool poor = link is { Poor: true } && !lost;
        if (ping == shownPing && poor == shownPoor) return;
        shownPing = ping;
        shownPoor = poor;
        Set(Ping, ping < 0 ? "" : "Ping " + ping.ToString(CultureInfo.InvariantCulture) + " ms");
        if (Ping != null) Ping.Color = poor ? UiKit.Theme.RevYellow : UiKit.Theme.TextSoft;
        Set(Notice, poor ? "Poor connection" : "");
    }

    private static void Set(Label? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
