using System.Globalization;
using VexGT.Game.Career;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.UiKit;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// The menu's Career tab: the three championships (open, locked, or finished with the player's place), and for the
/// one picked its next round, its standings with the computer drivers' points, and the button that starts the round.
/// Read afresh whenever the tab opens, so a round just raced shows in the standings.
/// </summary>
public sealed class CareerScreen : Component
{
    public const int StandingRows = 12;
    public Button[] Championships = Array.Empty<Button>();
    public Label[] Statuses = Array.Empty<Label>();
    public Label? Title, Detail, Empty;
    public Label[] Places = Array.Empty<Label>(), Drivers = Array.Empty<Label>(), Points = Array.Empty<Label>();
    public Button? StartButton;
    /// <summary>The start button's caption (held, as the tab's children are not yet active when it opens).</summary>
    public Label? StartLabel;
    public CareerData Data = CareerData.Game;

    private CareerProgress? progress;
    public int Selected { get; private set; } = -1;

    public override void OnEnable() => Refresh();

    public void Refresh()
    {
        progress = CareerProgress.Load(Data);
        if (Selected < 0 || !progress.IsOpen(Selected))
        {
            // The first open championship not yet finished, else the last open one.
            Selected = 0;
            for (int c = 0; c < Data.Championships.Count; c++)
                if (progress.IsOpen(c)) { Selected = c; if (!progress.Finished(c)) break; }
        }
        Show();
    }

    public void Pick(int championship)
    {
        if (progress == null || championship >= Data.Championships.Count) return;
        Selected = championship;
        Show();
    }

    private void Show()
    {
        var p = progress!;
        for (int c = 0; c < Championships.Length && c < Data.Championships.Count; c++)
        {
            var ch = Data.Championships[c];
            bool open = p.IsOpen(c);
            Championships[c].Interactable = true;
            Championships[c].OutlineWidth = c == Selected ? 2.5f : 0f;
            Statuses[c].Text = !open ? $"Locked · finish {Data.Championships[c - 1].Name} in the top three"
                : p.Finished(c) ? $"Finished · you were {Racing.Replay.SavedReplay.Ordinal(p.PlayerPlace(c) ?? 0)}"
                : p.RoundsDone(c) == 0 ? $"{ch.Difficulty} · {ch.Rounds.Count} rounds" : $"Round {p.RoundsDone(c) + 1} of {ch.Rounds.Count} next";
            Statuses[c].Color = open ? Theme.TextSoft : Theme.TextFaint;
        }
        var sel = Data.Championships[Selected];
        bool selOpen = p.IsOpen(Selected), done = p.Finished(Selected);
        int next = p.RoundsDone(Selected);
        if (Title != null) Title.Text = sel.Name.ToUpperInvariant();
        if (Detail != null)
        {
            if (!selOpen) Detail.Text = $"Finish {Data.Championships[Selected - 1].Name} in the top three to race here.";
            else if (done) Detail.Text = $"Champion: {p.Champion(Selected)}. Every round is raced.";
            else
            {
                var r = sel.Rounds[next];
                Detail.Text = string.Create(CultureInfo.InvariantCulture, $"Round {next + 1} of {sel.Rounds.Count}: {TrackName(r.Track)}, {r.Opponents + 1} cars, {r.Laps} {(r.Laps == 1 ? "lap" : "laps")}, rivals at {r.Strength}% pace, from the back of the grid.");
            }
        }
        var standings = p.Standings(Selected);
        for (int i = 0; i < Places.Length; i++)
        {
            bool used = i < standings.Count;
            Places[i].Text = used ? standings[i].Place.ToString(CultureInfo.InvariantCulture) : "";
            Drivers[i].Text = used ? standings[i].Name : "";
            Points[i].Text = used ? $"{standings[i].Points} pts" : "";
            var colour = used && standings[i].Name == RaceScene.PlayerName ? Theme.Accent : Theme.TextMain;
            Places[i].Color = Drivers[i].Color = Points[i].Color = colour;
        }
        if (Empty != null)
        {
            Empty.GameObject.SetActive(standings.Count == 0);
            Empty.Text = selOpen ? "No round raced yet: the standings fill in after each round (25, 18, 15, 12, 10, 8, 6, 4, 2, 1 points)." : "";
        }
        if (StartButton != null)
        {
            StartButton.GameObject.SetActive(selOpen);
            if (StartLabel != null) StartLabel.Text = done ? "Race it again from round 1" : $"Start round {next + 1}";
        }
    }

    private static string TrackName(string key) => key == Tracks.TrackBuilder.DefaultTrack ? "Vexholm Ring" : key.Replace('_', ' ');

    /// <summary>Starts the picked championship's next round on the race scene.</summary>
    public void StartRound()
    {
        var p = progress;
        if (p == null || !p.IsOpen(Selected)) return;
        if (p.Finished(Selected))
        {
            // Racing it again keeps what it opened: a later championship, once open, stays open.
            p.Restart(Selected);
            p.Save();
        }
        var session = GameSession.Current;
        session.CareerChampionship = Selected;
        session.CareerRound = p.RoundsDone(Selected);
        SceneManager.LoadScene(RaceScene.Index);
    }
}
