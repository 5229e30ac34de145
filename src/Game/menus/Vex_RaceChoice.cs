using System.Collections;
using System.Globalization;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The race tab's choice: how many computer cars (1–19) and laps (1–10), kept in the preferences, and the start of
/// the race scene. Where this build has no race scene the start button stays disabled.
/// </summary>
public sealed class Vex_RaceChoice : Component
{
    public int opponents = RaceKeys.DefaultOpponents, laps = RaceKeys.DefaultLaps;
    public Text? opponentsText, lapsText;
    public Button? startButton;
    public Text? availability;
    public ITriggerReceiver? transition;

    public static bool RaceAvailable => SceneManager.IsRegistered(GameScenes.Race);

    public override void Start()
    {
        opponents = RaceKeys.StoredOpponents;
        laps = RaceKeys.StoredLaps;
        if (startButton != null) startButton.interactable = RaceAvailable;
        if (availability != null) availability.text = RaceAvailable ? "" : "Races are not in this build yet.";
        Show();
    }

    public void OpponentsLower() => SetOpponents(opponents - 1);
    public void OpponentsHigher() => SetOpponents(opponents + 1);
    public void LapsLower() => SetLaps(laps - 1);
    public void LapsHigher() => SetLaps(laps + 1);

    public void SetOpponents(int n)
    {
        opponents = Math.Clamp(n, RaceKeys.MinOpponents, RaceKeys.MaxOpponents);
        PlayerPrefs.SetInt(RaceKeys.Opponents, opponents);
        Show();
    }

    public void SetLaps(int n)
    {
        laps = Math.Clamp(n, RaceKeys.MinLaps, RaceKeys.MaxLaps);
        PlayerPrefs.SetInt(RaceKeys.Laps, laps);
        Show();
    }

    /// <summary>Covers the screen and loads the race; the race scene reads the choice from the preferences.</summary>
    public void StartRace()
    {
        if (!RaceAvailable) return;
        PlayerPrefs.SetInt(RaceKeys.Opponents, opponents);
        PlayerPrefs.SetInt(RaceKeys.Laps, laps);
        StartCoroutine(GoRace());
    }

    private IEnumerator GoRace()
    {
        transition?.SetTrigger("Start");
        yield return new WaitForSeconds(Vex_MenuManager.CoverSeconds);
        SceneManager.LoadScene(GameScenes.Race);
    }

    private void Show()
    {
        if (opponentsText != null) opponentsText.text = opponents.ToString(CultureInfo.InvariantCulture);
        if (lapsText != null) lapsText.text = laps.ToString(CultureInfo.InvariantCulture);
    }
}
