namespace VexGT.Online.Protocol;

/// <summary>Fields of any width up to 32 bits, least significant first, into a caller's buffer (snapshots).</summary>
public ref struct BitWriter(Span<byte> buffer)
{
    private readonly Span<byte> buffer = buffer;
    private ulong scratch;
    private int scratchBits;
    private int bytes;

    public bool Overflow { get; private set; }

    /// <summary>Bytes used so far, counting a partly filled last byte.</summary>
    public readonly int Length => bytes + (scratchBits + 7) / 8;

    public void Bits(uint value, int count)
    {
        if (count == 0) return;
        scratch |= (ulong)(value & Mask(count)) << scratchBits;
        scratchBits += count;
        while (scratchBits >= 8)
        {
            if (bytes >= buffer.Length) { Overflow = true; scratchBits = 0; scratch = 0; return; }
            buffer[bytes++] = (byte)scratch;
            scratch >>= 8;
            scratchBits -= 8;
        }
    }

    public void Bool(bool v) => Bits(v ? 1u : 0u, 1);

    /// <summary>Writes the last partial byte; the length is then final.</summary>
    public void Flush()
    {
        if (scratchBits == 0) return;
        if (bytes >= buffer.Length) Overflow = true;
        else buffer[bytes++] = (byte)scratch;
        scratch = 0;
        scratchBits = 0;
    }

    internal static uint Mask(int count) => count >= 32 ? uint.MaxValue : (1u << count) - 1;
}

/// <summary>Reads what <see cref="BitWriter"/> wrote; reading past the end sets <see cref="Failed"/> and yields zeros.</summary>
public ref struct BitReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private ulong scratch;
    private int scratchBits;
    private int bytes;

    public bool Failed { get; private set; }

    /// <summary>Whole bytes not yet touched: a decoder checks that a packet has nothing after its last field.</summary>
    public readonly int UnreadBytes => data.Length - bytes;

    public void Fail() => Failed = true;

    public uint Bits(int count)
    {
        if (count == 0) return 0;
        while (scratchBits < count)
        {
            if (bytes >= data.Length) { Failed = true; return 0; }
            scratch |= (ulong)data[bytes++] << scratchBits;
            scratchBits += 8;
        }
        uint v = (uint)(scratch & BitWriter.Mask(count));
        scratch >>= count;
        scratchBits -= count;
        return v;
    }

    public bool Bool() => Bits(1) == 1;
}
