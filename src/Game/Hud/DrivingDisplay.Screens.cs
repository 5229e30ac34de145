using System.Collections;
using VexGT.Game.Account;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Hud;

// Screen states, camera cycling, replay speed buttons and the return to the menu.
public sealed partial class DrivingDisplay
{
    public void PauseGame()
    {
        ShowScreens(0f, PauseScreen);
        Click();
        GoToReplayMode = false;
        IsInReplayMode = false;
    }

    /// <summary>Takes the dents out of the player's car (the pause screen's repair button and the R key).</summary>
    public void RepairCar()
    {
        var car = CarController != null ? CarController.GameObject : GameObject.FindWithTag("Car");
        var damage = car?.GetComponent<CarDamage>();
        if (damage == null) return;
        damage.Repair();
        Click();
    }

    public void PlayGame()
    {
        ButtonPlacement?.SaveAllSettings();
        ShowScreens(1f, PlayScreen);
        Click();
        GoToReplayMode = false;
        CentreSteering();
    }

    public void ToSettings()
    {
        ButtonPlacement?.SaveAllSettings();
        ShowScreens(0f, SettingsTab);
        Click();
        GoToReplayMode = false;
        IsInReplayMode = false;
    }

    public void FromSettings()
    {
        ButtonPlacement?.SaveAllSettings();
        ShowScreens(0f, PauseScreen, hide: SettingsTab);
        Click();
        GoToReplayMode = false;
        IsInReplayMode = false;
    }

    public void GoToEditUI()
    {
        ButtonPlacement?.SaveAllSettings();
        ShowScreens(0f, EditUIScreen, EditUIOtherButtons);
        if (ButtonPlacement != null) ButtonPlacement.EditPosition = true;
        Click();
        GoToReplayMode = false;
        CentreSteering();
    }

    public void BackFromEditUI()
    {
        ButtonPlacement?.SaveAllSettings();
        // The editor's screen stays up under the pause screen; only its own buttons go.
        ShowScreens(0f, PauseScreen, EditUIScreen, hide: EditUIOtherButtons);
        if (ButtonPlacement != null) ButtonPlacement.EditPosition = false;
        Click();
        GoToReplayMode = false;
        CentreSteering();
    }

    public void GoReplay()
    {
        ShowScreens(1f, ReplayTab);
        GoToReplayMode = true;
        IsInReplayMode = true;
        IndexChangeRate = 1f;
        Click();
        StartCoroutine(EndReplayPulse());
    }

    /// <summary>
    /// Shows <paramref name="show"/> (and <paramref name="alsoShow"/>), hides <paramref name="hide"/>, then hides
    /// whichever of the driving, replay and pause screens was not shown, and sets the time scale.
    /// </summary>
    private void ShowScreens(float gameTime, GameObject? show, GameObject? alsoShow = null, GameObject? hide = null)
    {
        show?.SetActive(true);
        alsoShow?.SetActive(true);
        hide?.SetActive(false);
        HideUnlessShown(PlayScreen, show, alsoShow);
        HideUnlessShown(ReplayTab, show, alsoShow);
        HideUnlessShown(PauseScreen, show, alsoShow);
        // An online race runs on its host for every player: pausing shows the menu, the race and its clock go on.
        GlobalGameTime = Multiplayer ? 1f : gameTime;
    }

    private static void HideUnlessShown(GameObject? screen, GameObject? show, GameObject? alsoShow)
    {
        if (screen != null && screen != show && screen != alsoShow) screen.SetActive(false);
    }

    private IEnumerator EndReplayPulse()
    {
        // One frame: the replay sees the pulse in the frame it was set, whatever the phase of the press.
        yield return null;
        GoToReplayMode = false;
    }

    private void CentreSteering()
    {
        if (CarController == null) return;
        CarController.Steering = 0f;
        CarController.SteerInput = 0f;
    }

    /// <summary>Next camera view, wrapping to 0 after the last.</summary>
    public void ChangeCam()
    {
        CameraIndex++;
        if (CameraIndex >= MaxCameras) CameraIndex = 0;
        Click();
    }

    public void PlayClickSound() => Click();

    /// <summary>Click, then back to the menu scene behind the transition.</summary>
    public void GoToMenu()
    {
        Click();
        StartCoroutine(ReturnToMenu());
    }

    private IEnumerator ReturnToMenu()
    {
        // Out of an online race for good: the host hands the car to its computer driver and retires it after the grace.
        if (Multiplayer) Menus.OnlineRoom.Current.Leave();
        GlobalGameTime = 1f;
        Transition?.SetTrigger("Start");
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(0);
        Transition?.SetTrigger("End");
    }

    // ---- replay speed buttons: rate in records per physics step, and the time scale ----

    public void PlayReplay() { IndexChangeRate = 1f; GlobalGameTime = 1f; }
    public void PauseReplay() { IndexChangeRate = 0f; GlobalGameTime = 0f; }
    public void RewindReplay() { IndexChangeRate = -1f; GlobalGameTime = 1f; }
    public void ThreeTimesSpeedReplay() { IndexChangeRate = 3f; GlobalGameTime = 1f; }
    public void ThreeTimesSpeedRewind() { IndexChangeRate = -6f; GlobalGameTime = 1f; }
    public void SlowMotionReplay() { IndexChangeRate = 1f; GlobalGameTime = 0.3f; }
}
