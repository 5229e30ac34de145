using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Racing.Drivers;

/// <summary>Whatever hands a race car's driving inputs to its physics (the car's driver-input component).</summary>
public interface IRaceInputReceiver
{
    /// <summary>The computer driver's commands: throttle −1 (reverse) to 1, brake and handbrake 0 to 1, steering −1 (left) to 1.</summary>
    void DriveFromRace(float throttle, float brake, float steer, float handbrake);

    /// <summary>Keeps the car standing on its grid slot; the driver's own throttle may still rev the engine.</summary>
    void HoldOnGrid();
}

/// <summary>
/// The input bridge on every race car. A computer-driven car gets its race component's outputs once per frame, after
/// every other update, so they win over anything else that wrote the car's inputs. Until the start every car is held
/// on its slot: a car that rolled or crept over the line during the countdown would be a jump start. The player's
/// bridge switches itself off at the start, handing the car to the player.
/// </summary>
public sealed class ThirdPartyPhysicsInputs : Component
{
    public RaceEntrant? AiController;
    /// <summary>Where the inputs go; found on the car at start when not set.</summary>
    public IRaceInputReceiver? Receiver;

    private bool subscribed;

    public override void Start()
    {
        AiController = GetComponent<RaceEntrant>() ?? GetComponentInChildren<RaceEntrant>();
        Receiver ??= GetComponent<IRaceInputReceiver>();
        if (AiController != null && !AiController.IsAICar)
        {
            RaceManager.OnRaceStarted += OnRaceStarted;
            subscribed = true;
        }
    }

    public override void OnDisable()
    {
        if (!subscribed) return;
        RaceManager.OnRaceStarted -= OnRaceStarted;
        subscribed = false;
    }

    public void OnRaceStarted() => Enabled = false;

    private bool perStep;

    /// <summary>
    /// Hands the driver's outputs over at once, from its physics step: the car then answers them at the next step
    /// whatever the frame rate, where a hand-over once per frame would hold them for one step or two.
    /// </summary>
    public void Forward()
    {
        var ai = AiController;
        if (ai == null || Receiver == null || !ai.IsAICar || ai.RaceState == RaceState.PreRace) return;
        perStep = true;
        Receiver.DriveFromRace(ai.ThrottleInput, ai.BrakeInput, ai.SteerInput, ai.HandbrakeInput);
    }

    public override void LateUpdate()
    {
        var ai = AiController;
        if (ai == null || Receiver == null) return;
        if (ai.RaceState == RaceState.PreRace) Receiver.HoldOnGrid();
        else if (ai.IsAICar && !perStep) Receiver.DriveFromRace(ai.ThrottleInput, ai.BrakeInput, ai.SteerInput, ai.HandbrakeInput);
    }
}
