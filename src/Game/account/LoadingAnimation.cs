using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The profile's loading animation: a ring segment that turns while statistics are awaited. Trigger "Start" shows
/// and turns it, "End" stops and hides its drawing; the object's own activation is left to the caller.
/// </summary>
public sealed class LoadingAnimation : Component, ITriggerReceiver
{
    public Image? spinner;
    /// <summary>Turn rate, degrees per second of real time (the menu may be paused in game time).</summary>
    public float degreesPerSecond = 300f;
    public bool playing { get; private set; }
    public string? lastTrigger { get; private set; }

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        playing = name == "Start";
        if (spinner != null) spinner.enabled = playing;
    }

    public void ResetTrigger(string name) { }

    public override void Update()
    {
        if (playing && spinner != null) spinner.rotation = (spinner.rotation - degreesPerSecond * Time.unscaledDeltaTime) % 360f;
    }
}
