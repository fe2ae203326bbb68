/*
 * Sends an int through the packed signed calls; Write and Read must stay a pair, or values decode
 * wrongly.
 */
namespace Blastlap.Platform.Networking.Wire;

internal sealed class PackedIntCodec : NetCodec<int>
{
    public override string Kind => "packed int";

    public override void Write(NetWriter w, int value) => w.WritePackedInt(value);

    public override int Read(NetReader r) => r.ReadPackedInt();

    public override bool Same(int a, int b) => a == b;
}
