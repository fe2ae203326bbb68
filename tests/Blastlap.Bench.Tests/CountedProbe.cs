using Blastlap.Platform.Networking;

namespace Blastlap.Bench.Tests;

/// <summary>One replicated variable, one command and one broadcast, each with a payload of known size.</summary>
public sealed class CountedProbe : NetworkedComponent
{
    public int level;
    private static readonly NetVariable<CountedProbe, int> Level_ = new("level", NetCodecs.PackedInt,
        static c => c.level, static (c, v) => c.level = v);

    private static readonly Command<CountedProbe, int> CmdSetLevel_ = new("CmdSetLevel", NetCodecs.PackedInt,
        static (c, v) => Level_.Set(c, v));

    private static readonly Broadcast<CountedProbe, int> RpcShout_ = new("RpcShout", NetCodecs.PackedInt,
        static (c, v) => c.shouted = v);

    private static readonly NetClass<CountedProbe> Class_ = new("CountedProbe",
        variables: [Level_],
        messages: [CmdSetLevel_, RpcShout_]);

    public int shouted;

    public override NetClass NetClass => Class_;

    public void CmdSetLevel(int value) => CmdSetLevel_.Call(this, value);

    public void RpcShout(int value) => RpcShout_.Send(this, value);
}
