/*
 * Sends a Quaternion through the writer and reader, and compares all four components by bits.
 */
using System.Numerics;

namespace Blastlap.Platform.Networking.Wire;

internal sealed class RotationCodec : NetCodec<Quaternion>
{
    public override string Kind => "rotation";

    public override void Write(NetWriter w, Quaternion value) => w.WriteQuaternion(value);

    public override Quaternion Read(NetReader r) => r.ReadQuaternion();

    /// <summary>
    /// q and -q turn things the same way but differ here, since every sign bit differs.
    /// </summary>
    public override bool Same(Quaternion a, Quaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
