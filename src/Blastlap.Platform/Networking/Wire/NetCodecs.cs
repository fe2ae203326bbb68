using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Wire;

/// <summary>The payload kinds; every peer encodes them the same way.</summary>
public static class NetCodecs
{
    /// <summary>Zig-zag varint.</summary>
    public static readonly NetCodec<int> PackedInt = new PackedIntCodec();

    public static readonly NetCodec<uint> PackedUInt = new PackedUIntCodec();

    public static readonly NetCodec<ulong> PackedULong = new PackedULongCodec();

    public static readonly NetCodec<bool> Bool = new BoolCodec();

    public static readonly NetCodec<float> Float = new FloatCodec();

    /// <summary>Absent (null) stays distinct from "".</summary>
    public static readonly NetCodec<string?> String = new StringCodec();

    public static readonly NetCodec<Vector3> Position = new PositionCodec();

    public static readonly NetCodec<Quaternion> Rotation = new RotationCodec();

    /// <summary>The network id of a networked object; 0 for none or not networked; an unknown id reads as none.</summary>
    public static readonly NetCodec<SceneObject?> ObjectRef = new ObjectRefCodec();
}
