namespace VexGT.Game.Racing.Replay;

/// <summary>
/// The records of a drive, oldest first, in one struct array. It grows by doubling until it holds
/// <see cref="Capacity"/> records (30 minutes at 50 Hz by default) and from then on is a ring: each new record
/// replaces the oldest, so the recording always holds the latest <see cref="Capacity"/> steps. Adding allocates
/// nothing once the array has reached its size; a replay's index 0 is the oldest record still kept.
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>Thirty minutes of physics steps at 50 Hz.</summary>
    public const int DefaultCapacity = 30 * 60 * 50;
    private const int FirstSize = 3000;

    private ReplayFrame[] items;
    private int head, count;

    public ReplayRecording(int capacity = DefaultCapacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "A recording holds at least one record.");
        Capacity = capacity;
        items = new ReplayFrame[Math.Min(capacity, FirstSize)];
    }

    /// <summary>Most records kept; older ones are dropped beyond it.</summary>
    public int Capacity { get; }

    public int Count => count;

    /// <summary>Records appended since the recording began, dropped ones included: the absolute number of the next record.</summary>
    public long Total { get; private set; }

    /// <summary>Absolute number of record 0 (records before it were dropped to make room).</summary>
    public long FirstKept => Total - count;

    /// <summary>Bytes held by the record array.</summary>
    public long BytesHeld => (long)items.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<ReplayFrame>();

    /// <summary>Record <paramref name="index"/>, 0 the oldest kept.</summary>
    public ref readonly ReplayFrame this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Record {index} of {count}.");
            int i = head + index;
            if (i >= items.Length) i -= items.Length;
            return ref items[i];
        }
    }

    public void Add(in ReplayFrame record)
    {
        if (count < Capacity)
        {
            // Until the ring is full head stays 0, so growing is a plain copy.
            if (count == items.Length) Array.Resize(ref items, (int)Math.Min(Capacity, items.Length * 2L));
            items[count++] = record;
        }
        else
        {
            items[head] = record;
            head++;
            if (head == items.Length) head = 0;
        }
        Total++;
    }

    /// <summary>Copies the records with absolute numbers [<paramref name="from"/>, <see cref="Total"/>) that are still kept.</summary>
    public ReplayFrame[] CopyFrom(long from)
    {
        long first = Math.Max(from, FirstKept);
        int n = (int)Math.Max(0, Total - first);
        var result = new ReplayFrame[n];
        int start = (int)(first - FirstKept);
        for (int i = 0; i < n; i++) result[i] = this[start + i];
        return result;
    }

    public void Clear()
    {
        head = count = 0;
        Total = 0;
    }
}
