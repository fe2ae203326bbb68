/*
 * Sends a scene object as its network id, which the reader resolves on the way back.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Wire;

internal sealed class ObjectRefCodec : NetCodec<SceneObject?>
{
    public override string Kind => "object";

    public override void Write(NetWriter w, SceneObject? value) => w.WritePackedUInt(IdOf(value));

    public override SceneObject? Read(NetReader r) => r.ReadObjectRef();

    /// <summary>
    /// A destroyed object counts as null here, just as both are written as id 0.
    /// </summary>
    public override bool Same(SceneObject? a, SceneObject? b) => ReferenceEquals(Live(a), Live(b));

    internal static uint IdOf(SceneObject? value)
    {
        if (value is null || value.IsDestroyed)
        {
            return 0;
        }

        // An object without an identity also gives 0, though Same still tells it from null.
        return value.GetComponent<INetIdentity>()?.NetId ?? 0;
    }

    private static SceneObject? Live(SceneObject? o) => o is null || o.IsDestroyed ? null : o;
}
