using System.Collections;
using System.Globalization;
using VexGT.Game.Account;
using VexGT.Game.Prefs;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// The race tab's choice: how many computer cars (1–19) and laps (1–10), the opponents' strength (80–105 %, in
/// steps of 5) and the player's grid slot (pole, random, back), kept in the preferences, and the start of the race
/// scene. Where this build has no race scene the start button stays disabled.
/// </summary>
public sealed class RaceChoice : Component
{
    public int Opponents = RaceKeys.DefaultOpponents, Laps = RaceKeys.DefaultLaps, Strength = RaceKeys.DefaultStrength;
    public GridChoice Grid = GridChoice.Pole;
    public Label? OpponentsText, LapsText, StrengthText, GridText;

    /// <summary>Percent the strength moves per press.</summary>
    public const int StrengthStep = 5;
    public Button? StartButton;
    public Label? Availability;
    public ITriggerReceiver? Transition;

    public static bool RaceAvailable => SceneManager.IsRegistered(GameScenes.Race);

    public override void Start()
    {
        Opponents = RaceKeys.StoredOpponents;
        Laps = RaceKeys.StoredLaps;
        Strength = RaceKeys.StoredStrength;
        Grid = RaceKeys.StoredGrid;
        if (StartButton != null) StartButton.Interactable = RaceAvailable;
        if (Availability != null) Availability.Text = RaceAvailable ? "" : "Races are not in this build yet.";
        Show();
    }

    public void OpponentsLower() => SetOpponents(Opponents - 1);
    public void OpponentsHigher() => SetOpponents(Opponents + 1);
    public void LapsLower() => SetLaps(Laps - 1);
    public void LapsHigher() => SetLaps(Laps + 1);
    public void StrengthLower() => SetStrength(Strength - StrengthStep);
    public void StrengthHigher() => SetStrength(Strength + StrengthStep);
    public void GridLower() => SetGrid((GridChoice)(((int)Grid + 2) % 3));
    public void GridHigher() => SetGrid((GridChoice)(((int)Grid + 1) % 3));

    public void SetStrength(int percent)
    {
        Strength = Math.Clamp(percent, RaceKeys.MinStrength, RaceKeys.MaxStrength);
        PlayerPrefs.SetInt(RaceKeys.Strength, Strength);
        Show();
    }

    public void SetGrid(GridChoice grid)
    {
        Grid = grid;
        PlayerPrefs.SetInt(RaceKeys.Grid, (int)Grid);
        Show();
    }

    /// <summary>How the grid choice reads on the menu.</summary>
    public static string GridName(GridChoice grid) => grid switch
    {
        GridChoice.Random => "Random",
        GridChoice.Back => "Back",
        _ => "Pole",
    };

    public void SetOpponents(int n)
    {
        Opponents = Math.Clamp(n, RaceKeys.MinOpponents, RaceKeys.MaxOpponents);
        PlayerPrefs.SetInt(RaceKeys.Opponents, Opponents);
        Show();
    }

    public void SetLaps(int n)
    {
        Laps = Math.Clamp(n, RaceKeys.MinLaps, RaceKeys.MaxLaps);
        PlayerPrefs.SetInt(RaceKeys.Laps, Laps);
        Show();
    }

    /// <summary>Covers the screen and loads the race; the race scene reads the choice from the preferences.</summary>
    public void StartRace()
    {
        if (!RaceAvailable) return;
        PlayerPrefs.SetInt(RaceKeys.Opponents, Opponents);
        PlayerPrefs.SetInt(RaceKeys.Laps, Laps);
        StartCoroutine(GoRace());
    }

    private IEnumerator GoRace()
    {
        Transition?.SetTrigger("Start");
        yield return new WaitForSeconds(MenuManager.CoverSeconds);
        SceneManager.LoadScene(GameScenes.Race);
    }

    private void Show()
    {
        if (OpponentsText != null) OpponentsText.Text = Opponents.ToString(CultureInfo.InvariantCulture);
        if (LapsText != null) LapsText.Text = Laps.ToString(CultureInfo.InvariantCulture);
        if (StrengthText != null) StrengthText.Text = Strength.ToString(CultureInfo.InvariantCulture) + " %";
        if (GridText != null) GridText.Text = GridName(Grid);
    }
}
