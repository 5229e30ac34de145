using VexGT.Online.Race;

namespace VexGT.RaceHost;

/// <summary>
/// The controls a player has sent for the steps to come. A message carries the newest step's controls and a few
/// before it (so one lost packet costs nothing); each step's controls are taken once, the first copy that arrives, and
/// held until the race runs that step. A step nothing arrived for drives on the last controls taken.
/// </summary>
/// <remarks>Written by the network thread, read by the room's thread: every member takes the buffer's lock, briefly.</remarks>
public sealed class InputBuffer
{
    /// <summary>Steps ahead of the race a client may send (1.28 s): beyond that its clock is wrong, or it lies.</summary>
    public const int Window = 64;
    /// <summary>Controls messages a client may send per second: one a step plus room for a frame rate above the step rate.</summary>
    public const int MaxMessagesPerSecond = 120;

    private readonly CarControls[] ring = new CarControls[Window];
    private readonly uint[] stepOf = new uint[Window];
    private readonly object gate = new();
    private uint newest;
    private bool any;
    private CarControls last;
    private long windowStart = long.MinValue / 2;
    private int inWindow;

    public InputBuffer() => Array.Fill(stepOf, uint.MaxValue);

    /// <summary>
    /// Takes a controls message for steps up to <paramref name="newestStep"/> (newest first), when the race has run
    /// <paramref name="stepsRun"/> steps. <paramref name="nowMs"/> is a millisecond clock for the rate limit.
    /// </summary>
    internal Drop Offer(uint newestStep, ReadOnlySpan<CarControls> newestFirst, uint stepsRun, long nowMs)
    {
        lock (gate)
        {
            if (nowMs - windowStart >= 1000) { windowStart = nowMs; inWindow = 0; }
            if (++inWindow > MaxMessagesPerSecond) return Drop.TooOften;
            if (newestStep <= stepsRun) return Drop.Late;
            if (any && newestStep <= newest) return Drop.Replayed;
            if (newestStep > stepsRun + Window) return Drop.Early;
            newest = newestStep;
            any = true;
            for (int i = 0; i < newestFirst.Length; i++)
            {
                uint step = newestStep - (uint)i;
                if (step <= stepsRun || step > newestStep) break;
                int k = (int)(step % Window);
                if (stepOf[k] == step) continue;
                stepOf[k] = step;
                ring[k] = newestFirst[i];
            }
            return Drop.None;
        }
    }

    /// <summary>The controls for step <paramref name="step"/>; false when none came and the last ones are held.</summary>
    public bool Take(uint step, out CarControls controls)
    {
        lock (gate)
        {
            int k = (int)(step % Window);
            bool found = stepOf[k] == step;
            if (found)
            {
                last = ring[k];
                stepOf[k] = uint.MaxValue;
            }
            controls = last;
            // A gear request is for its own step only.
            if (!found) controls.ShiftUp = controls.ShiftDown = false;
            return found;
        }
    }

    /// <summary>Forgets everything (a player back after a drop starts afresh, from the race's step).</summary>
    public void Reset()
    {
        lock (gate)
        {
            Array.Fill(stepOf, uint.MaxValue);
            any = false;
            last = default;
            inWindow = 0;
        }
    }
}
