using System.Collections.Concurrent;

namespace VexGT.Game.Cars;

/// <summary>
/// Car files a run's start-up reads on workers before its scene asks for them. The next reading of that car takes
/// the worker's result, once; any later one reads the file again and gets an object of its own, as before. A file
/// that failed on the worker is read again by the caller, which reports it.
/// </summary>
internal sealed class ReadAhead<T>
{
    private readonly ConcurrentDictionary<int, Task<T>> early = new();

    public void Start(int car, Func<T> read) => early.TryAdd(car, Task.Run(read));

    public T Take(int car, Func<T> read)
    {
        if (early.TryRemove(car, out var task))
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            if (task.IsCompletedSuccessfully) return task.Result;
        }
        return read();
    }
}
