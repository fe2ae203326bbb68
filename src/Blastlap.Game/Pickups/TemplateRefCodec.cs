using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Game.Pickups;

/// <summary>
/// A template named as a scene object reference. A template has no network id, so it is always
/// written as 0 (no object) and always reads back as none: only a direct call on the host carries one.
/// </summary>
public sealed class TemplateRefCodec : NetCodec<Template?>
{
    public static readonly TemplateRefCodec Instance = new();

    public override string Kind => "object";

    public override void Write(NetWriter w, Template? value) => w.WritePackedUInt(0);

    public override Template? Read(NetReader r)
    {
        r.ReadPackedUInt();
        return null;
    }

    public override bool Same(Template? a, Template? b) => ReferenceEquals(a, b);
}
