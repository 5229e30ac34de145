using System.Buffers.Binary;
using System.Text;

namespace VexGT.Online.Protocol;

/// <summary>
/// Little-endian fields into a caller's buffer. Running out of room sets <see cref="Overflow"/> and writes nothing
/// more, so a message is checked once at the end instead of after every field.
/// </summary>
public ref struct ByteWriter(Span<byte> buffer)
{
    private readonly Span<byte> buffer = buffer;
    private int position;

    public readonly int Length => position;
    public bool Overflow { get; private set; }
    public readonly ReadOnlySpan<byte> Written => buffer[..position];

    private Span<byte> Take(int count)
    {
        if (Overflow || position + count > buffer.Length) { Overflow = true; return default; }
        var span = buffer.Slice(position, count);
        position += count;
        return span;
    }

    public void Byte(byte v) { var s = Take(1); if (!s.IsEmpty) s[0] = v; }
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void SByte(sbyte v) => Byte(unchecked((byte)v));
    public void UInt16(ushort v) { var s = Take(2); if (!s.IsEmpty) BinaryPrimitives.WriteUInt16LittleEndian(s, v); }
    public void Int16(short v) { var s = Take(2); if (!s.IsEmpty) BinaryPrimitives.WriteInt16LittleEndian(s, v); }
    public void UInt32(uint v) { var s = Take(4); if (!s.IsEmpty) BinaryPrimitives.WriteUInt32LittleEndian(s, v); }
    public void Int32(int v) { var s = Take(4); if (!s.IsEmpty) BinaryPrimitives.WriteInt32LittleEndian(s, v); }
    public void Int64(long v) { var s = Take(8); if (!s.IsEmpty) BinaryPrimitives.WriteInt64LittleEndian(s, v); }
    public void Single(float v) { var s = Take(4); if (!s.IsEmpty) BinaryPrimitives.WriteSingleLittleEndian(s, v); }
    public void Double(double v) { var s = Take(8); if (!s.IsEmpty) BinaryPrimitives.WriteDoubleLittleEndian(s, v); }

    /// <summary>A short text: one length byte, then at most <paramref name="maxBytes"/> bytes of UTF-8, cut between characters.</summary>
    public void Text(string v, int maxBytes = Wire.MaxNameBytes)
    {
        maxBytes = Math.Min(maxBytes, 255);
        Span<byte> scratch = stackalloc byte[255];
        int n = Encoding.UTF8.GetBytes(Fit(v, maxBytes), scratch);
        Byte((byte)n);
        var s = Take(n);
        if (!s.IsEmpty) scratch[..n].CopyTo(s);
    }

    /// <summary>A long text (the ticket): a 16-bit length, then UTF-8.</summary>
    public void LongText(string v, int maxBytes)
    {
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > maxBytes || n > ushort.MaxValue) { Overflow = true; return; }
        UInt16((ushort)n);
        var s = Take(n);
        if (!s.IsEmpty) Encoding.UTF8.GetBytes(v, s);
    }

    private static string Fit(string v, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(v) <= maxBytes) return v;
        int end = v.Length;
        while (end > 0 && Encoding.UTF8.GetByteCount(v.AsSpan(0, end)) > maxBytes) end--;
        if (end > 0 && char.IsHighSurrogate(v[end - 1])) end--;
        return v[..end];
    }
}

/// <summary>
/// Reads what <see cref="ByteWriter"/> wrote. Reading past the end sets <see cref="Failed"/> and yields zeros; a
/// message is judged once, at the end, and nothing throws on a short or hostile packet.
/// </summary>
public ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public bool Failed { get; private set; }
    public readonly int Remaining => data.Length - position;
    public readonly bool AtEnd => position == data.Length;
    public readonly ReadOnlySpan<byte> Rest => data[position..];

    /// <summary>Marks the message as bad (a field out of its range).</summary>
    public void Fail() => Failed = true;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Failed || count < 0 || position + count > data.Length) { Failed = true; return default; }
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public byte Byte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }
    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) Failed = true;
        return b == 1;
    }
    public sbyte SByte() => unchecked((sbyte)Byte());
    public ushort UInt16() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
    public short Int16() { var s = Take(2); return s.IsEmpty ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(s); }
    public uint UInt32() { var s = Take(4); return s.IsEmpty ? 0u : BinaryPrimitives.ReadUInt32LittleEndian(s); }
    public int Int32() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
    public long Int64() { var s = Take(8); return s.IsEmpty ? 0L : BinaryPrimitives.ReadInt64LittleEndian(s); }

    /// <summary>A finite float; not-a-number or an infinity fails the message.</summary>
    public float Single()
    {
        var s = Take(4);
        float v = s.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(v)) { Failed = true; return 0f; }
        return v;
    }

    public double Double()
    {
        var s = Take(8);
        double v = s.IsEmpty ? 0.0 : BinaryPrimitives.ReadDoubleLittleEndian(s);
        if (!double.IsFinite(v)) { Failed = true; return 0.0; }
        return v;
    }

    public string Text(int maxBytes = Wire.MaxNameBytes)
    {
        int n = Byte();
        if (n > maxBytes) { Failed = true; return ""; }
        return Decode(Take(n));
    }

    public string LongText(int maxBytes)
    {
        int n = UInt16();
        if (n > maxBytes) { Failed = true; return ""; }
        return Decode(Take(n));
    }

    private string Decode(ReadOnlySpan<byte> bytes)
    {
        if (Failed) return "";
        // Strict: a text that is not UTF-8 is a damaged packet, not a name with question marks.
        try { return strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { Failed = true; return ""; }
    }

    private static readonly UTF8Encoding strictUtf8 = new(false, true);
}
