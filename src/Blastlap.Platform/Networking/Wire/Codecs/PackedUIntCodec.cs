/*
 * Sends a uint through the packed unsigned calls, which Read must mirror; the signed codec's calls
 * are a separate pair.
 */
namespace Blastlap.Platform.Networking.Wire;

internal sealed class PackedUIntCodec : NetCodec<uint>
{
    public override string Kind => "packed uint";

    public override void Write(NetWriter w, uint value) => w.WritePackedUInt(value);

    public override uint Read(NetReader r) => r.ReadPackedUInt();

    public override bool Same(uint a, uint b) => a == b;
}
