/*
 * Sends a ulong through the packed 64-bit calls, so values above the uint range need this codec,
 * not the uint one.
 */
namespace Blastlap.Platform.Networking.Wire;

internal sealed class PackedULongCodec : NetCodec<ulong>
{
    public override string Kind => "packed ulong";

    public override void Write(NetWriter w, ulong value) => w.WritePackedULong(value);

    public override ulong Read(NetReader r) => r.ReadPackedULong();

    public override bool Same(ulong a, ulong b) => a == b;
}
