using VexGT.Game.Racing.Replay;
using VexGT.Platform;

namespace VexGT.Game.Hud;

/// <summary>
/// The "Save replay" button: writes the run so far into the player's replay folder (the menu's Replays tab lists
/// it) and says on its face whether that worked. Each press saves the run as it then stands, as a new file.
/// </summary>
public sealed class SaveReplayButton : Component
{
    public const string Caption = "Save replay", SavedCaption = "Replay saved", FailedCaption = "Not saved";
    public Label? Label;
    /// <summary>Where the last press saved to, or why it did not.</summary>
    public string? LastPath, LastError;
    /// <summary>The face is written in capitals (the pause screen's buttons are).</summary>
    public bool Capitals;

    public void Save()
    {
        var (path, error) = ReplaySaving.SaveToLibrary();
        LastPath = path;
        LastError = error;
        if (error != null) Log.Warning($"Save replay: {error}");
        string text = path != null ? SavedCaption : FailedCaption;
        if (Label != null) Label.Text = Capitals ? text.ToUpperInvariant() : text;
    }

    public static SaveReplayButton Attach(Button b, bool capitals = false)
    {
        var s = b.GameObject.AddComponent<SaveReplayButton>(x => { x.Label = b.GetComponentInChildren<Label>(); x.Capitals = capitals; });
        b.OnClick.AddListener(s.Save);
        return s;
    }
}
