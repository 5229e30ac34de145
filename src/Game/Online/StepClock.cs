namespace VexGT.Game.Online;

/// <summary>
/// Where the host's race is now, in steps, from the snapshots and the round trip; and how far ahead of it the client
/// steps its own car, so that each step's controls reach the host just before it runs that step. The client holds
/// that lead by running its clock a little fast or slow (the time scale), never by skipping steps.
/// </summary>
public sealed class StepClock
{
    public const float StepSeconds = VexGT.Online.Protocol.Wire.StepSeconds;
    /// <summary>
    /// Steps of lead beyond half the round trip: room for jitter and the host's own pacing. It grows whenever the
    /// host says a step's controls had not come when it ran the step, and shrinks slowly while they come early.
    /// </summary>
    public float MarginSteps { get; set; } = 3f;
    public const float MinMarginSteps = 2f, MaxMarginSteps = 25f;

    private double host = double.NaN;
    private double oneWaySteps;

    public bool Known => !double.IsNaN(host);
    /// <summary>The host's step now, as far as the client can tell.</summary>
    public double HostStep => host;
    /// <summary>Steps the client's own car runs ahead of the host.</summary>
    public double LeadSteps => oneWaySteps + MarginSteps;
    /// <summary>The step the client should have run by now.</summary>
    public double TargetStep => host + LeadSteps;

    /// <summary>Real time passed (seconds).</summary>
    public void Advance(double seconds)
    {
        if (Known) host += seconds / StepSeconds;
    }

    /// <summary>A snapshot of <paramref name="step"/> arrived; <paramref name="roundTripMs"/> is the connection's.</summary>
    public void Heard(uint step, int roundTripMs)
    {
        oneWaySteps = roundTripMs / 2000.0 / StepSeconds;
        double sample = step + oneWaySteps;
        if (!Known || Math.Abs(sample - host) > 25) { host = sample; return; }
        // Smoothed: one late or early packet moves it little. Ahead counts more than behind, as late packets are
        // the common fault and never early ones.
        double error = sample - host;
        host += error * (error > 0 ? 0.2 : 0.05);
    }

    /// <summary>
    /// The host's word on the client's controls: when it took the snapshot of <paramref name="snapshotStep"/> it held
    /// them up to <paramref name="inputAck"/>. Fewer than a step to spare means the next ones may come too late.
    /// </summary>
    public void InputsHeld(uint snapshotStep, uint inputAck)
    {
        if (inputAck == uint.MaxValue) return;
        long spare = (long)inputAck - snapshotStep;
        if (spare < 1) MarginSteps = Math.Min(MaxMarginSteps, MarginSteps + 1f);
        else if (spare > MarginSteps + 2) MarginSteps = Math.Max(MinMarginSteps, MarginSteps - 0.02f);
    }

    /// <summary>The time scale that brings <paramref name="stepsRun"/> to the target within about a second.</summary>
    public float TimeScale(double stepsRun)
    {
        if (!Known) return 1f;
        double behind = TargetStep - stepsRun;
        // Far behind (the race just built, or a stall): catch up as fast as the frame allows.
        if (behind > 20) return 4f;
        return (float)Math.Clamp(1.0 + behind * 0.05, 0.7, 1.5);
    }
}
