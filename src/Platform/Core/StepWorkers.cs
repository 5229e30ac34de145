using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace VexGT.Platform;

/// <summary>
/// A few threads that share out one job's items with the main thread and join before it goes on: the lanes of a
/// fixed step. Items are claimed one at a time with a ticket that carries the job's number, so which thread runs an
/// item never changes its result, and the main thread waits only for items claimed, never for a worker that woke
/// too late to claim one (on a busy machine a sleeping thread may take a while to get a core). Between jobs a
/// worker spins a short while, then sleeps on its semaphore. Nothing is allocated per job.
/// </summary>
internal sealed class StepWorkers : IDisposable
{
    /// <summary>How long an idle worker keeps watching for the next job before it sleeps.</summary>
    private static readonly long spinTicks = Stopwatch.Frequency / 500; // 2 ms

    private readonly Thread[] threads;
    private readonly SemaphoreSlim[] wake;
    private readonly int[] sleeping;
    private readonly Engine engine;
    private Action<int>? job;
    private int count, done;
    // Job number in the high half, next item in the low half.
    private long ticket;
    private volatile bool stopping;
    private ExceptionDispatchInfo? failure;

    /// <summary><paramref name="workers"/> threads besides the main thread.</summary>
    public StepWorkers(Engine engine, int workers)
    {
        this.engine = engine;
        threads = new Thread[workers];
        wake = new SemaphoreSlim[workers];
        sleeping = new int[workers];
        for (int i = 0; i < workers; i++)
        {
            wake[i] = new SemaphoreSlim(0);
            int k = i;
            threads[i] = new Thread(() => Loop(k)) { IsBackground = true, Name = $"Step worker {i + 1}" };
            threads[i].Start();
        }
    }

    public int Workers => threads.Length;

    /// <summary>Runs <paramref name="item"/> for 0..<paramref name="items"/>−1 on the workers and this thread; returns when all are done.</summary>
    public void Run(Action<int> item, int items)
    {
        job = item;
        count = items;
        done = 0;
        failure = null;
        long number = (Volatile.Read(ref ticket) >> 32) + 1;
        Interlocked.Exchange(ref ticket, number << 32);
        // Only as many workers as there are items beyond the main thread's first.
        int helpers = Math.Min(threads.Length, items - 1);
        for (int i = 0; i < helpers; i++)
            if (Interlocked.Exchange(ref sleeping[i], 0) == 1) wake[i].Release();
        Drain(number);
        var spin = new SpinWait();
        while (Volatile.Read(ref done) < items) spin.SpinOnce(sleep1Threshold: -1);
        job = null;
        failure?.Throw();
    }

    /// <summary>Claims and runs items of job <paramref name="number"/> until none is left.</summary>
    private void Drain(long number)
    {
        while (true)
        {
            long t = Volatile.Read(ref ticket);
            if (t >> 32 != number || (int)t >= Volatile.Read(ref count)) return;
            if (Interlocked.CompareExchange(ref ticket, t + 1, t) != t) continue;
            // Claimed: the job cannot move on before this item is done, so these are the job's own.
            try { job!((int)t); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null); }
            Interlocked.Increment(ref done);
        }
    }

    private void Loop(int k)
    {
        // The engine's clock and scene are read on this thread too; nothing here logs or draws from its random sources.
        Engine.SetCurrentOnWorker(engine);
        long seen = 0;
        while (true)
        {
            long until = Stopwatch.GetTimestamp() + spinTicks;
            var spin = new SpinWait();
            while (Number() == seen && !stopping && Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
            if (Number() == seen && !stopping)
            {
                // Sleep, unless a job came while saying so: then either this thread takes the flag back or the main
                // thread took it and released the semaphore, which must be consumed.
                Volatile.Write(ref sleeping[k], 1);
                if (Number() == seen && !stopping) wake[k].Wait();
                else if (Interlocked.Exchange(ref sleeping[k], 0) == 0) wake[k].Wait();
            }
            if (stopping) return;
            seen = Number();
            Drain(seen);
        }
    }

    private long Number() => Volatile.Read(ref ticket) >> 32;

    public void Dispose()
    {
        stopping = true;
        for (int i = 0; i < threads.Length; i++)
            if (Interlocked.Exchange(ref sleeping[i], 0) == 1) wake[i].Release();
        foreach (var t in threads) t.Join();
        foreach (var s in wake) s.Dispose();
    }
}
