using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Bench.Tests;

/// <summary>One replicated variable, one command and one broadcast, each with a payload of known size.</summary>
public sealed partial class CountedProbe : NetworkedComponent
{
    [Replicated]
    public int level;

    public int shouted;

    [Command]
    private void CmdSetLevelBody(int value) => NetworkSetLevel(value);

    [Broadcast]
    private void RpcShoutBody(int value) => shouted = value;
}
