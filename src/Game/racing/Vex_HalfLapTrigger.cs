using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The half-lap volume: passing it re-arms the lap line for the car that passed, so a lap counts only once per lap.</summary>
public sealed class Vex_HalfLapTrigger : Component
{
    public GameObject? LapCompleteTrigger;
    public GameObject? HalfLapTrigger;

    public override void OnTriggerEnter(Collider other) =>
        Vex_LapManager.HalfLapPassedBy(LapCompleteTrigger, other.attachedRigidbody?.gameObject ?? other.gameObject);
}
