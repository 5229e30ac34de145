/*
 * Screen changes here work by switching panels on and off and storing a time scale in
 * GlobalGameTime, which Update copies to Time.timeScale each frame. The pause, settings and
 * layout-editor screens store 0, while driving and replay store 1. Which panels are active also
 * serves as the state that Vex_HudKeys reads to decide where its back key leads, so a panel left
 * in the wrong state misroutes that key. Entering replay and leaving for the menu finish in
 * coroutines, because both need a later frame.
 */
using System.Collections;
using VexGT.Platform;

namespace VexGT.Game;

// Screen states, camera cycling, replay speed buttons and the return to the menu.
public sealed partial class Vex_Canvas
{
    public void PauseGame()
    {
        PauseScreen?.SetActive(true);
        PlayScreen?.SetActive(false);
        ReplayTab?.SetActive(false);
        GlobalGameTime = 0f;
        Click();
        GoToReplayMode = false;
        IsinReplayMode = false;
    }

    public void PlayGame()
    {
        buttonplacement?.SaveAllSettings();
        PlayScreen?.SetActive(true);
        ReplayTab?.SetActive(false);
        PauseScreen?.SetActive(false);
        GlobalGameTime = 1f;
        Click();
        GoToReplayMode = false;
        CentreSteering();
    }

    public void ToSettings()
    {
        buttonplacement?.SaveAllSettings();
        SettingsTab?.SetActive(true);
        PlayScreen?.SetActive(false);
        ReplayTab?.SetActive(false);
        PauseScreen?.SetActive(false);
        GlobalGameTime = 0f;
        Click();
        GoToReplayMode = false;
        IsinReplayMode = false;
    }

    public void FromSettings()
    {
        buttonplacement?.SaveAllSettings();
        PauseScreen?.SetActive(true);
        SettingsTab?.SetActive(false);
        PlayScreen?.SetActive(false);
        ReplayTab?.SetActive(false);
        GlobalGameTime = 0f;
        Click();
        GoToReplayMode = false;
        IsinReplayMode = false;
    }

    public void GoToEditUI()
    {
        buttonplacement?.SaveAllSettings();
        EditUIScreen?.SetActive(true);
        EditUIOtherButtons?.SetActive(true);
        PlayScreen?.SetActive(false);
        ReplayTab?.SetActive(false);
        PauseScreen?.SetActive(false);
        GlobalGameTime = 0f;
        if (buttonplacement != null) buttonplacement.EditPosition = true;
        Click();
        GoToReplayMode = false;
        CentreSteering();
    }

    public void BackFromEditUI()
    {
        buttonplacement?.SaveAllSettings();
        PauseScreen?.SetActive(true);
        EditUIScreen?.SetActive(true);
        // EditUIScreen stays active on the pause screen, so this object's state is what tells the
        // back key that the editor is closed.
        EditUIOtherButtons?.SetActive(false);
        PlayScreen?.SetActive(false);
        ReplayTab?.SetActive(false);
        GlobalGameTime = 0f;
        if (buttonplacement != null) buttonplacement.EditPosition = false;
        Click();
        GoToReplayMode = false;
        CentreSteering();
    }

    public void GoReplay()
    {
        ReplayTab?.SetActive(true);
        PlayScreen?.SetActive(false);
        PauseScreen?.SetActive(false);
        GlobalGameTime = 1f;
        GoToReplayMode = true;
        IsinReplayMode = true;
        // Resets the rate, so a replay left while rewinding at -6 starts forwards next time.
        IndexChangeRate = 1f;
        Click();
        StartCoroutine(EndReplayPulse());
    }

    private IEnumerator EndReplayPulse()
    {
        // One frame: the replay sees the pulse in the frame it was set, whatever the phase of the press.
        yield return null;
        GoToReplayMode = false;
    }

    /// <summary>
    /// Clears both the applied steering and its input, so a value held when the screen changed does
    /// not carry on into driving.
    /// </summary>
    private void CentreSteering()
    {
        if (carcontroller == null) return;
        carcontroller.steering = 0f;
        carcontroller.steerInput = 0f;
    }

    /// <summary>Next camera view, wrapping to 0 after the last.</summary>
    public void ChangeCam()
    {
        CameraIndex++;
        // With three cameras the index runs 0, 1, 2, then 3 wraps to 0; with one camera it stays
        // at 0.
        if (CameraIndex >= MaxCameras) CameraIndex = 0;
        Click();
    }

    public void playClicksound() => Click();

    /// <summary>Click, then back to the menu scene behind the transition.</summary>
    public void GoToMenu()
    {
        Click();
        StartCoroutine(ReturnToMenu());
    }

    private IEnumerator ReturnToMenu()
    {
        // Must come before the wait: when called from the pause screen the scale is 0, and a wait
        // counted in scaled time would not end.
        GlobalGameTime = 1f;
        transition?.SetTrigger("Start");
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(0);
        transition?.SetTrigger("End");
    }

    // ---- replay speed buttons: rate in records per physics step, and the time scale ----

    public void PlayReplay() { IndexChangeRate = 1f; GlobalGameTime = 1f; }
    public void PauseReplay() { IndexChangeRate = 0f; GlobalGameTime = 0f; }
    public void RewindReplay() { IndexChangeRate = -1f; GlobalGameTime = 1f; }
    public void TreeTimesSpeedReplay() { IndexChangeRate = 3f; GlobalGameTime = 1f; }
    /// <summary>
    /// Goes back six records per physics step, where the fast-forward button advances three.
    /// </summary>
    public void TreeTimesSpeedRewind() { IndexChangeRate = -6f; GlobalGameTime = 1f; }
    /// <summary>
    /// The rate stays at one record per physics step; the slowness comes from the 0.3 time scale,
    /// which spaces the steps out in real time.
    /// </summary>
    public void SlowMotionReplay() { IndexChangeRate = 1f; GlobalGameTime = 0.3f; }
}
