using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace VexGT.Platform;

/// <summary>
/// A few threads that share out one job's items with the main thread and join before it goes on: the lanes of a
/// fixed step. Each job's items are dealt out in contiguous blocks, one per thread taking part (the main thread's
/// first), so a car's lane runs on the same thread step after step and its state stays in that core's cache. A
/// thread that has finished its block takes what is left of the others' (the next blocks first), so the main thread
/// waits only for items already claimed, never for a worker that woke too late to start (on a busy machine a sleeping
/// thread may take a while to get a core). Items are claimed one at a time with a ticket that carries the job's
/// number, so which thread runs an item never changes its result. Between jobs a worker spins a short while, then
/// sleeps on its semaphore. Nothing is allocated per job.
/// </summary>
internal sealed class StepWorkers : IDisposable
{
    /// <summary>How long an idle worker keeps watching for the next job before it sleeps.</summary>
    private static readonly long spinTicks = Stopwatch.Frequency / 500; // 2 ms

    // One block of a job's items: the claim ticket (job number in the high half, next item in the low half) and the
    // item after the block's last. A cache line of its own, so claims in one block do not slow another's.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Block
    {
        [FieldOffset(0)] public long Ticket;
        [FieldOffset(8)] public int End;
    }

    private readonly Thread[] threads;
    private readonly SemaphoreSlim[] wake;
    private readonly int[] sleeping;
    private readonly Block[] blocks;
    private readonly Engine engine;
    private Action<int>? job;
    private int done, blockCount;
    // The job now running; a worker watches it for the next.
    private long number;
    private volatile bool stopping;
    private ExceptionDispatchInfo? failure;

    /// <summary><paramref name="workers"/> threads besides the main thread.</summary>
    public StepWorkers(Engine engine, int workers)
    {
        this.engine = engine;
        threads = new Thread[workers];
        wake = new SemaphoreSlim[workers];
        sleeping = new int[workers];
        blocks = new Block[workers + 1];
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
        done = 0;
        failure = null;
        // Only as many workers as there are items beyond the main thread's first.
        int helpers = Math.Min(threads.Length, items - 1);
        int parts = helpers + 1;
        long next = Volatile.Read(ref number) + 1;
        // The blocks are laid out before the job's number is published: a worker that sees the number sees them.
        for (int b = 0; b < parts; b++)
        {
            blocks[b].End = (int)((long)(b + 1) * items / parts);
            Interlocked.Exchange(ref blocks[b].Ticket, next << 32 | (uint)((long)b * items / parts));
        }
        blockCount = parts;
        Interlocked.Exchange(ref number, next);
        for (int i = 0; i < helpers; i++)
            if (Interlocked.Exchange(ref sleeping[i], 0) == 1) wake[i].Release();
        Drain(next, 0);
        var spin = new SpinWait();
        while (Volatile.Read(ref done) < items) spin.SpinOnce(sleep1Threshold: -1);
        job = null;
        failure?.Throw();
    }

    /// <summary>Claims and runs items of job <paramref name="job"/>, from block <paramref name="first"/> on, until none is left.</summary>
    private void Drain(long jobNumber, int first)
    {
        int parts = Volatile.Read(ref blockCount);
        for (int k = 0; k < parts; k++)
        {
            ref var block = ref blocks[(first + k) % parts];
            while (true)
            {
                long t = Volatile.Read(ref block.Ticket);
                if (t >> 32 != jobNumber || (int)t >= Volatile.Read(ref block.End)) break;
                if (Interlocked.CompareExchange(ref block.Ticket, t + 1, t) != t) continue;
                // Claimed: the job cannot move on before this item is done, so these are the job's own.
                try { job!((int)t); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null); }
                Interlocked.Increment(ref done);
            }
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
            Drain(seen, k + 1);
        }
    }

    private long Number() => Volatile.Read(ref number);
    public void Dispose()
    {
        stopping = true;
        for (int i = 0; i < threads.Length; i++)
            if (Interlocked.Exchange(ref sleeping[i], 0) == 1) wake[i].Release();
        foreach (var t in threads) t.Join();
        foreach (var s in wake) s.Dispose();
    }
}
