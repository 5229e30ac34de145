using System.Collections;
using System.Globalization;
using VexGT.Game.Account;
using VexGT.Game.Prefs;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// The race tab's choice: how many computer cars (1–19) and laps (1–10), kept in the preferences, and the start of
/// the race scene. Where this build has no race scene the start button stays disabled.
/// </summary>
public sealed class RaceChoice : Component
{
    public int Opponents = RaceKeys.DefaultOpponents, Laps = RaceKeys.DefaultLaps;
    public Label? OpponentsText, LapsText;
    public Button? StartButton;
    public Label? Availability;
    public ITriggerReceiver? Transition;

    public static bool RaceAvailable => SceneManager.IsRegistered(GameScenes.Race);

    public override void Start()
    {
        Opponents = RaceKeys.StoredOpponents;
        Laps = RaceKeys.StoredLaps;
        if (StartButton != null) StartButton.Interactable = RaceAvailable;
        if (Availability != null) Availability.Text = RaceAvailable ? "" : "Races are not in this build yet.";
        Show();
    }

    public void OpponentsLower() => SetOpponents(Opponents - 1);
    public void OpponentsHigher() => SetOpponents(Opponents + 1);
    public void LapsLower() => SetLaps(Laps - 1);
    public void LapsHigher() => SetLaps(Laps + 1);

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
    }
}
