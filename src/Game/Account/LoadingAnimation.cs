using VexGT.Platform;

namespace VexGT.Game.Account;

/// <summary>
/// The profile's loading animation: a ring segment that turns while statistics are awaited. Trigger "Start" shows
/// and turns it, "End" stops and hides its drawing; the object's own activation is left to the caller.
/// </summary>
public sealed class LoadingAnimation : Component, ITriggerReceiver
{
    public Image? Spinner;
    /// <summary>Turn rate, degrees per second of real time (the menu may be paused in game time).</summary>
    public float DegreesPerSecond = 300f;
    public bool Playing { get; private set; }
    public string? LastTrigger { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        Playing = name == "Start";
        if (Spinner != null) Spinner.Enabled = Playing;
    }

    public void ResetTrigger(string name) { }

    public override void Update()
    {
        if (Playing && Spinner != null) Spinner.Rotation = (Spinner.Rotation - DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
    }
}
