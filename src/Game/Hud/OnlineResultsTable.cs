using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Platform;

using ResultLine = VexGT.Online.Race.ResultRow;

namespace VexGT.Game.Hud;

/// <summary>
/// The end table of an online race: the host's own classification, every player and computer car, as the offline
/// race's table lays it out (place, driver, gap to the winner or laps down, best lap, total time). The player's line
/// is marked. It shows once the host's results arrive, so every player's table is the same.
/// </summary>
public sealed class OnlineResultsTable : Component
{
    public GameObject? Panel;
    /// <summary>Reference pixels of the panel above its first row and below its last (the title, the heads, the button).</summary>
    public float Head = 100f, Foot = 84f;
    /// <summary>Per row: place, driver, gap, best lap, total.</summary>
    public Label[][] Rows = Array.Empty<Label[]>();
    public Image[] Marks = Array.Empty<Image>();

    /// <summary>Seconds the table stays up before a run that asked to end with the results ends.</summary>
    public const float EndAfterSeconds = 4f;

    private IReadOnlyList<ResultLine>? shown;
    private float shownAt;

    public IReadOnlyList<ResultLine>? Shown => shown;

    public override void Update()
    {
        var room = OnlineRoom.Current;
        if (shown != null && room.EndRunWithResults && Time.UnscaledTime - shownAt >= EndAfterSeconds) Engine.Current.RequestExit(0);
        var link = room.Link;
        if (link?.Results is not { } results || ReferenceEquals(results, shown)) return;
        Show(results, link.YourSlot);
    }

    /// <summary>Fills the table from the host's rows (in any order) and shows it.</summary>
    public void Show(IReadOnlyList<ResultLine> results, int yourSlot)
    {
        shown = results;
        shownAt = Time.UnscaledTime;
        var order = results.OrderBy(r => r.Place).ToArray();
        var winner = order.FirstOrDefault(r => r.Finished);
        for (int i = 0; i < Rows.Length; i++)
        {
            bool has = i < order.Length;
            var cells = Rows[i];
            cells[0].Transform.Parent!.GameObject.SetActive(has);
            if (!has) continue;
            var r = order[i];
            cells[0].Text = r.Finished ? RaceText.Number(r.Place) : "-";
            cells[1].Text = r.Name;
            cells[2].Text = Gap(r, winner);
            cells[3].Text = r.BestLapSeconds > 0 && double.IsFinite(r.BestLapSeconds) ? RaceTime.Format((float)r.BestLapSeconds) : "";
            cells[4].Text = r.Finished ? RaceTime.Format((float)r.TotalSeconds) : "";
            bool you = r.Slot == yourSlot;
            foreach (var c in cells) c.Color = you ? UiKit.Theme.Accent : UiKit.Theme.TextMain;
            if (i < Marks.Length) Marks[i].Enabled = you;
        }
        // The card closes round the rows it shows.
        if (Panel?.GetComponent<Widget>() is Widget card)
            card.SizeDelta = new System.Numerics.Vector2(card.SizeDelta.X, Head + Math.Min(order.Length, Rows.Length) * RaceHud.RowHeight + Foot);
        Panel?.SetActive(true);
    }

    /// <summary>Nothing for the winner, the time behind it, laps down, or DNF for a car that did not finish.</summary>
    public static string Gap(ResultLine r, ResultLine? winner)
    {
        if (!r.Finished) return "DNF";
        if (winner == null || winner.Slot == r.Slot) return "";
        int down = winner.Laps - r.Laps;
        if (down > 0) return down == 1 ? "+1 lap" : "+" + RaceText.Number(down) + " laps";
        return RaceTime.Gap((float)(r.TotalSeconds - winner.TotalSeconds));
    }
}
