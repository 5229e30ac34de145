using System.Collections;

namespace VexGT.Platform;

/// <summary>Yield from a timed sequence to wait this many seconds of game time (scaled; time scale 0 waits forever).</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>A running timed sequence. It runs once and cannot be restarted.</summary>
public sealed class Coroutine
{
    internal readonly IEnumerator Routine;
    internal readonly Component? Owner;
    internal double WakeTime;
    internal long Sequence;
    internal Coroutine? WaitingFor;
    internal bool WaitOneFrame;
    internal int StartedFrame;

    public bool IsRunning { get; internal set; } = true;

    internal Coroutine(IEnumerator routine, Component? owner) { Routine = routine; Owner = owner; }

    public void Stop() => IsRunning = false;
}

internal sealed class CoroutineScheduler
{
    private readonly Engine engine;
    private List<Coroutine> running = new();
    private readonly List<Coroutine> ready = new();
    private long sequence;

    public CoroutineScheduler(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    public Coroutine Start(IEnumerator routine, Component? owner)
    {
        var co = new Coroutine(routine, owner) { StartedFrame = engine.Clock.FrameCount };
        running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>Resumes the sequences whose waits have ended by now, earliest end first.</summary>
    public void Tick()
    {
        if (running.Count == 0) return;
        double now = engine.Clock.Time;
        int frame = engine.Clock.FrameCount;
        ready.Clear();
        foreach (var co in running)
        {
            if (!co.IsRunning) continue;
            if (co.Owner != null && co.Owner.Destroyed) { co.IsRunning = false; continue; }
            if (co.WaitingFor != null) { if (!co.WaitingFor.IsRunning) ready.Add(co); continue; }
            // Every wait lasts at least into the next frame, so a zero wait set during an update cannot resume in that same frame.
            if (frame <= co.StartedFrame) continue;
            if (co.WaitOneFrame || co.WakeTime <= now) ready.Add(co);
        }
        ready.Sort(static (a, b) => a.WakeTime != b.WakeTime ? a.WakeTime.CompareTo(b.WakeTime) : a.Sequence.CompareTo(b.Sequence));
        foreach (var co in ready) if (co.IsRunning) Advance(co);
        running.RemoveAll(static c => !c.IsRunning);
    }

    private void Advance(Coroutine co)
    {
        bool more;
        try { more = co.Routine.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"Timed sequence failed: {e}");
            more = false;
        }
        if (!more) { co.IsRunning = false; return; }
        var wait = co.Routine.Current;
        co.WaitingFor = null;
        co.WaitOneFrame = false;
        co.Sequence = sequence++;
        co.StartedFrame = engine.Clock.FrameCount;
        switch (wait)
        {
            case WaitForSeconds w:
                // A sequence resumed in a frame waits from that frame's time; one started at creation waits from now.
                co.WakeTime = engine.Clock.Time + Math.Max(0f, w.Seconds);
                break;
            case Coroutine other:
                co.WaitingFor = other;
                co.WakeTime = engine.Clock.Time;
                break;
            default:
                co.WaitOneFrame = true;
                co.WakeTime = engine.Clock.Time;
                break;
        }
    }

    public void StopOwnedBy(Component c)
    {
        foreach (var co in running) if (co.Owner == c) co.IsRunning = false;
    }

    public void StopAllExceptSurvivors()
    {
        foreach (var co in running)
            if (co.Owner == null || co.Owner.Destroyed || !co.Owner.Transform.Root.GameObject.SurvivesLoad) co.IsRunning = false;
    }

    public void AdoptFrom(CoroutineScheduler other, GameObject root)
    {
        foreach (var co in other.running)
            if (co.IsRunning && co.Owner != null && co.Owner.Transform.IsChildOf(root.Transform)) running.Add(co);
        other.running.RemoveAll(co => co.Owner != null && co.Owner.Transform.IsChildOf(root.Transform));
    }
}
