using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>The half-lap volume: passing it re-arms the lap line for the car that passed, so a lap counts only once per lap.</summary>
public sealed class HalfLapTrigger : Component
{
    public GameObject? LapCompleteTrigger;
    public GameObject? TriggerObject;

    public override void OnTriggerEnter(Collider other) =>
        LapManager.HalfLapPassedBy(LapCompleteTrigger, other.AttachedRigidbody?.GameObject ?? other.GameObject);
}
