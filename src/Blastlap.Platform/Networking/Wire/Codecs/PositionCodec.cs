/*
 * Sends a Vector3 through the writer and reader, and compares two component by component.
 */
using System.Numerics;

namespace Blastlap.Platform.Networking.Wire;

internal sealed class PositionCodec : NetCodec<Vector3>
{
    public override string Kind => "position";

    public override void Write(NetWriter w, Vector3 value) => w.WriteVector3(value);

    public override Vector3 Read(NetReader r) => r.ReadVector3();

    /// <summary>
    /// Bits, not ==: a vector holding NaN matches its exact copy, and 0 differs from -0.
    /// </summary>
    public override bool Same(Vector3 a, Vector3 b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
