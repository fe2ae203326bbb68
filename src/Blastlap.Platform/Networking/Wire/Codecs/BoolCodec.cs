/*
 * Passes a bool to the writer's and reader's bool calls; two values match by plain equality.
 */
namespace Blastlap.Platform.Networking.Wire;

internal sealed class BoolCodec : NetCodec<bool>
{
    public override string Kind => "bool";

    public override void Write(NetWriter w, bool value) => w.WriteBool(value);

    public override bool Read(NetReader r) => r.ReadBool();

    public override bool Same(bool a, bool b) => a == b;
}
