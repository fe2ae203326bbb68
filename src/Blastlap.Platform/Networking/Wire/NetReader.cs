using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Wire;

/// <summary>
/// Reads what <see cref="NetWriter"/> wrote. Total: input that is cut short or malformed sets
/// <see cref="Failed"/> (with <see cref="Error"/>) and every read from then on returns a default
/// value; nothing throws and nothing is read past the end given.
/// </summary>
public sealed class NetReader
{
    private byte[] buffer = [];
    private int end;

    public NetReader()
    {
    }

    public NetReader(byte[] bytes)
    {
        Reset(bytes, 0, bytes.Length);
    }

    public NetReader(ReadOnlySpan<byte> bytes)
        : this(bytes.ToArray())
    {
    }

    public int Position { get; private set; }

    public int Remaining => end - Position;

    public bool IsAtEnd => Position >= end;

    public bool Failed { get; private set; }

    /// <summary>Why reading failed; null while it has not.</summary>
    public string? Error { get; private set; }

    /// <summary>Turns a network id into the reading peer's object; none set: every id reads as no object.</summary>
    public Func<uint, SceneObject?>? ObjectLookup { get; set; }

    public void Reset(byte[] bytes, int offset, int count)
    {
        buffer = bytes;
        Position = offset;
        end = offset + count;
        Failed = false;
        Error = null;
    }

    /// <summary>Marks the input as bad; the first reason given is kept.</summary>
    public void Fail(string reason)
    {
        if (!Failed)
        {
            Failed = true;
            Error = reason;
        }

        Position = end;
    }

    /// <summary>Limits reading to the next <paramref name="count"/> bytes; returns the old end to restore.</summary>
    internal int Narrow(int count)
    {
        var old = end;
        if (count < 0 || count > Remaining)
        {
            Fail("a length runs past the end of the message");
            return old;
        }

        end = Position + count;
        return old;
    }

    internal void Widen(int oldEnd, bool skipRest)
    {
        if (skipRest && !Failed)
        {
            Position = end;
        }

        end = oldEnd;
        if (Failed)
        {
            Position = end;
        }
    }

    /// <summary>
    /// Leaves a section made by <see cref="Narrow"/> at its end, whatever was read of it, and forgets a
    /// failure inside it, so what follows the section is still read.
    /// </summary>
    internal void EndSection(int oldEnd)
    {
        Position = end;
        end = oldEnd;
        Failed = false;
        Error = null;
    }

    internal ReadOnlySpan<byte> Rest => buffer.AsSpan(Position, Math.Max(0, end - Position));

    internal void Skip(int count)
    {
        if (count > Remaining)
        {
            Fail("message cut short");
            return;
        }

        Position += count;
    }

    public byte ReadByte()
    {
        if (Position >= end)
        {
            Fail("message cut short");
            return 0;
        }

        return buffer[Position++];
    }

    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1)
        {
            Fail($"a boolean holds {b}");
            return false;
        }

        return b == 1;
    }

    public uint ReadPackedUInt()
    {
        var value = ReadPackedULong(5);
        if (value > uint.MaxValue)
        {
            Fail("a packed 32-bit integer is too large");
            return 0;
        }

        return (uint)value;
    }

    public int ReadPackedInt()
    {
        var z = ReadPackedUInt();
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    public ulong ReadPackedULong() => ReadPackedULong(10);

    public uint ReadUInt32()
    {
        if (Remaining < 4)
        {
            Fail("message cut short");
            return 0;
        }

        var value = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(Position));
        Position += 4;
        return value;
    }

    public float ReadFloat()
    {
        if (Remaining < 4)
        {
            Fail("message cut short");
            return 0f;
        }

        var value = BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(Position));
        Position += 4;
        return value;
    }

    public string? ReadString()
    {
        var marker = ReadPackedUInt();
        if (Failed || marker == 0)
        {
            return null;
        }

        var count = marker - 1;
        if (count > (uint)Remaining)
        {
            Fail("a string runs past the end of the message");
            return null;
        }

        var text = Encoding.UTF8.GetString(buffer, Position, (int)count);
        Position += (int)count;
        return text;
    }

    public Vector3 ReadVector3()
    {
        if (Remaining < 12)
        {
            Fail("message cut short");
            return default;
        }

        return new Vector3(ReadFloat(), ReadFloat(), ReadFloat());
    }

    public Quaternion ReadQuaternion()
    {
        var header = ReadByte();
        var written = System.Numerics.BitOperations.PopCount((uint)(header & 0xF));
        if (Failed || Remaining < 4 * written)
        {
            Fail("message cut short");
            return default;
        }

        if ((header & (header >> 4)) != 0)
        {
            Fail("a rotation component is both written and zero");
            return default;
        }

        return new Quaternion(Component(header, 0), Component(header, 1), Component(header, 2), Component(header, 3));
    }

    private float Component(int header, int i) =>
        (header & (1 << i)) != 0 ? ReadFloat() : (header & (1 << (4 + i))) != 0 ? -0f : 0f;

    /// <summary>A network id as written by the scene object reference kind; unknown and 0 give no object.</summary>
    public SceneObject? ReadObjectRef()
    {
        var id = ReadPackedUInt();
        if (Failed || id == 0 || ObjectLookup is null)
        {
            return null;
        }

        var found = ObjectLookup(id);
        return found is null || found.IsDestroyed ? null : found;
    }

    private ulong ReadPackedULong(int maxBytes)
    {
        ulong value = 0;
        for (var i = 0; i < maxBytes; i++)
        {
            if (Position >= end)
            {
                Fail("message cut short");
                return 0;
            }

            var b = buffer[Position++];
            if (i == maxBytes - 1 && (b & 0x80) != 0)
            {
                Fail("a packed integer runs too long");
                return 0;
            }

            value |= (ulong)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                if (maxBytes == 10 && i == 9 && b > 1)
                {
                    Fail("a packed 64-bit integer is too large");
                    return 0;
                }

                return value;
            }
        }

        Fail("a packed integer runs too long");
        return 0;
    }
}
