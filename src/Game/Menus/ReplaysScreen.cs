using System.Globalization;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.UiKit;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// The menu's Replays tab: the saved replays, newest first, a page of rows at a time (date, circuit, car, result);
/// pressing a row plays it, its Delete button asks once more and then removes the file. The list is read again each
/// time the tab opens. With no replays the tab says how to make one.
/// </summary>
public sealed class ReplaysScreen : Component
{
    public const int RowsPerPage = 6;
    public const string DeleteCaption = "Delete", ConfirmCaption = "Sure?";

    public Button[] Rows = Array.Empty<Button>();
    public Label[] Dates = Array.Empty<Label>(), Tracks = Array.Empty<Label>(), Cars = Array.Empty<Label>(), Results = Array.Empty<Label>();
    public Button[] Deletes = Array.Empty<Button>();
    public Label? Empty, Status, PageText;
    public Button? Previous, Next;
    /// <summary>The folder listed; null reads the session's (tests set their own).</summary>
    public string? Folder;

    private IReadOnlyList<ReplayListing> listing = Array.Empty<ReplayListing>();
    private int page;
    private int armed = -1;

    public IReadOnlyList<ReplayListing> Listing => listing;
    public int Page => page;

    public override void OnEnable() => Refresh();

    /// <summary>Reads the folder again and shows the page (kept where it can be).</summary>
    public void Refresh()
    {
        listing = ReplayLibrary.List(Folder ?? GameSession.Current.ReplayFolder);
        int pages = Math.Max(1, (listing.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page, 0, pages - 1);
        armed = -1;
        Show();
    }

    private void Show()
    {
        int pages = Math.Max(1, (listing.Count + RowsPerPage - 1) / RowsPerPage);
        for (int r = 0; r < Rows.Length; r++)
        {
            int i = page * RowsPerPage + r;
            bool used = i < listing.Count;
            Rows[r].GameObject.SetActive(used);
            Deletes[r].GameObject.SetActive(used);
            if (!used) continue;
            var l = listing[i];
            Dates[r].Text = l.Recorded.ToString("d MMM yyyy  HH:mm", CultureInfo.InvariantCulture);
            if (l.Problem != null)
            {
                Tracks[r].Text = Path.GetFileName(l.Path);
                Cars[r].Text = "";
                Results[r].Text = l.Problem;
                Results[r].Color = Theme.RevRed;
            }
            else
            {
                Tracks[r].Text = $"{l.TrackName}  ·  {(l.Kind == SavedReplay.RaceKind ? "Race" : "Practice")}";
                Cars[r].Text = l.Car;
                Results[r].Text = l.Result;
                Results[r].Color = Theme.Accent;
            }
            // The label is looked for among all children: the tab's are not yet active while it opens.
            if (Deletes[r].GetComponentInChildren<Label>(true) is Label d) d.Text = armed == r ? ConfirmCaption : DeleteCaption;
        }
        if (Empty != null) Empty.GameObject.SetActive(listing.Count == 0);
        if (PageText != null) PageText.Text = listing.Count > RowsPerPage ? $"Page {page + 1} of {pages}" : "";
        Previous?.GameObject.SetActive(page > 0);
        Next?.GameObject.SetActive(page < pages - 1);
    }

    public void PreviousPage() { page = Math.Max(0, page - 1); armed = -1; Show(); }
    public void NextPage() { page++; Refresh(); }

    /// <summary>Plays the replay of row <paramref name="row"/>; a file that cannot be played says why in the status line.</summary>
    public void Play(int row)
    {
        int i = page * RowsPerPage + row;
        if (i >= listing.Count) return;
        var path = listing[i].Path;
        string? problem;
        SavedReplay? replay = null;
        try
        {
            replay = ReplayFile.Read(path);
            problem = ReplayScene.Problem(replay, Path.GetFileName(path));
        }
        catch (ReplayFileException e) { problem = e.Message; }
        if (problem != null || replay == null)
        {
            Log.Warning(problem ?? "Replay could not be read");
            if (Status != null) Status.Text = problem ?? "";
            return;
        }
        var session = GameSession.Current;
        session.ReplayToPlay = replay;
        session.ReplayToPlayPath = path;
        SceneManager.LoadScene(ReplayScene.Index);
    }

    /// <summary>The first press on a row's Delete asks "Sure?"; the second removes the file.</summary>
    public void Delete(int row)
    {
        int i = page * RowsPerPage + row;
        if (i >= listing.Count) return;
        if (armed != row)
        {
            armed = row;
            Show();
            return;
        }
        var path = listing[i].Path;
        if (!ReplayLibrary.Delete(path) && Status != null) Status.Text = $"'{Path.GetFileName(path)}' could not be deleted.";
        else if (Status != null) Status.Text = "";
        Refresh();
    }
}
