using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace VexGT.Platform;

/// <summary>
/// Keeps the broadphase's potential-pair set sized to its contents. Jitter holds those pairs in an open-addressed
/// table of at least 16,384 slots and walks every slot each step to run the narrow phase: with one car and a few
/// pairs that walk alone was most of the world step. Between steps this rehashes the table into a pooled one
/// sized to the pair count (kept at most a quarter full, so it stays below the table's own growth point), and
/// hands sizing back to Jitter once the pairs outgrow the pool. The tree prunes 1/128 of the slots per step
/// whatever the size, so stale pairs still go within 128 steps. Reaches into Jitter internals (the version is
/// pinned): if they are not found as expected, it does nothing and the step runs as it always did.
/// </summary>
internal sealed class PairSetFit
{
    private const int MinSlots = 256, MaxSlots = 8192; // Jitter's own floor is 16,384
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    // Looked up once; read and written only when the table is resized, which is rare.
    private static readonly FieldInfo? potentialPairs = typeof(DynamicTree).GetField("potentialPairs", Any);
    private static readonly FieldInfo? slots = potentialPairs?.FieldType.GetField("Slots", Any);
    private static readonly bool usable = BitConverter.IsLittleEndian && PairSetFit.slots is { FieldType.IsArray: true }
        && PairSetFit.slots.FieldType.GetElementType() is { IsValueType: true } pair && Marshal.SizeOf(pair) == sizeof(long);

    // One table per power-of-two size from MinSlots to MaxSlots, made on first need.
    private readonly Array?[] pool = new Array?[BitOperations.Log2((uint)(MaxSlots / MinSlots)) + 1];

    /// <summary>Resizes the pair table if its fill calls for it. Call between steps only.</summary>
    public void Fit(DynamicTree tree)
    {
        if (!usable) return;
        var (len, count) = tree.HashSetInfo;
        // Hysteresis: grow once more than a quarter full, shrink once under a sixteenth.
        if (count * 4 <= len && (count * 16 >= len || len <= MinSlots)) return;
        int want = MinSlots;
        while (want < count * 4) want *= 2;
        if (want > MaxSlots || want == len) return;
        var set = potentialPairs!.GetValue(tree)!;
        var current = (Array)PairSetFit.slots!.GetValue(set)!;
        int slot = BitOperations.Log2((uint)(want / MinSlots));
        var target = pool[slot] ??= Array.CreateInstance(PairSetFit.slots.FieldType.GetElementType()!, want);
        if (ReferenceEquals(target, current)) return;
        var to = Pairs(target);
        to.Clear();
        int mask = want - 1;
        foreach (long id in Pairs(current))
        {
            if (id == 0) continue;
            // The table's own hash of a pair (smaller id in the low half): lookups and removals must still find it.
            int h = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (to[h] != 0) h = (h + 1) & mask;
            to[h] = id;
        }
        PairSetFit.slots.SetValue(set, target);
    }

    // A pair is one 8-byte id (0 = empty slot); read the table as such.
    private static Span<long> Pairs(Array slots) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);
}
