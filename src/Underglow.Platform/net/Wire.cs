using System.Buffers.Binary;
using System.Text;

namespace Underglow.Platform;

/// <summary>
/// Reads one datagram without ever throwing: a read past the end, a bad length or a bad text marks the reader
/// failed and yields a default value, so a hostile packet costs a check, never an exception.
/// </summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> data;
    int pos;
    public bool Failed;

    public WireReader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; Failed = false; }

    public int Remaining => data.Length - pos;
    public bool AtEnd => pos == data.Length;
    /// <summary>Read everything and nothing went wrong.</summary>
    public bool Clean => !Failed && AtEnd;

    bool Need(int n)
    {
        if (Failed || n < 0 || data.Length - pos < n) { Failed = true; return false; }
        return true;
    }

    public byte Byte() { if (!Need(1)) return 0; return data[pos++]; }

    public ushort UShort() { if (!Need(2)) return 0; var v = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]); pos += 2; return v; }

    public int Int() { if (!Need(4)) return 0; var v = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]); pos += 4; return v; }

    public uint UInt() { if (!Need(4)) return 0; var v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]); pos += 4; return v; }

    public float Float() { if (!Need(4)) return 0; var v = BinaryPrimitives.ReadSingleLittleEndian(data[pos..]); pos += 4; return v; }

    /// <summary>An unsigned 7-bit varint of at most five bytes.</summary>
    public uint VarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            if (Failed) return 0;
            if (shift == 28 && b > 0x0F) { Failed = true; return 0; }
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        Failed = true;
        return 0;
    }

    public int VarInt() { uint z = VarUInt(); return (int)(z >> 1) ^ -(int)(z & 1); }

    /// <summary>A UTF-8 text of at most <paramref name="maxBytes"/> bytes; longer, or not UTF-8, fails.</summary>
    public string Text(int maxBytes)
    {
        int n = (int)VarUInt();
        if (Failed) return "";
        if (n > maxBytes || !Need(n)) { Failed = true; return ""; }
        var bytes = data.Slice(pos, n);
        pos += n;
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException) { Failed = true; return ""; }
    }

    static readonly UTF8Encoding Strict = new(false, true);
}

/// <summary>Builds one datagram; reused between sends so a frame's messages make no garbage.</summary>
public sealed class WireWriter
{
    byte[] buffer = new byte[256];
    public int Length;

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
    public byte[] ToArray() => Span.ToArray();
    public WireWriter Clear() { Length = 0; return this; }

    Span<byte> Grow(int n)
    {
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public WireWriter Byte(byte v) { Grow(1)[0] = v; return this; }
    public WireWriter UShort(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v); return this; }
    public WireWriter Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v); return this; }
    public WireWriter UInt(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v); return this; }
    public WireWriter Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v); return this; }

    public WireWriter VarUInt(uint v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        return Byte((byte)v);
    }

    public WireWriter VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public WireWriter Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
        return this;
    }

    public WireWriter Bytes(ReadOnlySpan<byte> b) { b.CopyTo(Grow(b.Length)); return this; }
}
