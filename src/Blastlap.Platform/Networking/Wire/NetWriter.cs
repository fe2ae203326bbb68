using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Blastlap.Platform.Networking.Wire;

/// <summary>
/// A growable little-endian byte buffer for payloads and frames. Reused across messages
/// (<see cref="Reset"/>), so steady play writes without allocating.
/// </summary>
public sealed class NetWriter
{
    private byte[] buffer;

    public NetWriter(int capacity = 256)
    {
        buffer = new byte[Math.Max(16, capacity)];
    }

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    internal byte[] Buffer => buffer;

    public void Reset() => Length = 0;

    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[Length++] = value;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Seven bits per byte, low bits first; the high bit says another byte follows.</summary>
    public void WritePackedUInt(uint value) => WritePackedULong(value);

    /// <summary>Zig-zag, so small negative numbers stay short.</summary>
    public void WritePackedInt(int value) => WritePackedUInt((uint)((value << 1) ^ (value >> 31)));

    public void WritePackedULong(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[Length++] = (byte)value;
    }

    public void WriteUInt32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    /// <summary>0 for absent, else the UTF-8 byte count plus one, then the bytes.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteByte(0);
            return;
        }

        var count = Encoding.UTF8.GetByteCount(value);
        WritePackedUInt((uint)count + 1);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(value, buffer.AsSpan(Length));
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>
    /// One byte says which components follow as floats; the others are zeros, their signs in the byte's
    /// high half. A car that only turns about the vertical has two exact zeros, so it costs 9 bytes, not 16.
    /// </summary>
    public void WriteQuaternion(Quaternion value)
    {
        var header = ZeroBits(value.X, 0) | ZeroBits(value.Y, 1) | ZeroBits(value.Z, 2) | ZeroBits(value.W, 3);
        WriteByte((byte)header);
        WriteUnlessZero(value.X, header, 0);
        WriteUnlessZero(value.Y, header, 1);
        WriteUnlessZero(value.Z, header, 2);
        WriteUnlessZero(value.W, header, 3);
    }

    /// <summary>Bit <paramref name="i"/> for a component written out, bit 4 + <paramref name="i"/> for a zero that is negative.</summary>
    private static int ZeroBits(float component, int i) => BitConverter.SingleToInt32Bits(component) switch
    {
        0 => 0,
        int.MinValue => 1 << (4 + i),
        _ => 1 << i,
    };

    private void WriteUnlessZero(float component, int header, int i)
    {
        if ((header & (1 << i)) != 0)
        {
            WriteFloat(component);
        }
    }

    /// <summary>Starts a frame afresh: four bytes for its length, filled in by <see cref="EndFrame"/>, then its type.</summary>
    internal NetWriter StartFrame(FrameType type)
    {
        Reset();
        Ensure(4);
        Length = 4;
        WriteByte((byte)type);
        return this;
    }

    internal void EndFrame() => BinaryPrimitives.WriteUInt32LittleEndian(buffer, (uint)(Length - 4));

    private void Ensure(int more)
    {
        if (Length + more <= buffer.Length)
        {
            return;
        }

        var size = buffer.Length;
        while (size < Length + more)
        {
            size *= 2;
        }

        Array.Resize(ref buffer, size);
    }
}
