using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Two replicated lists and no variables, like the winners' names and times.</summary>
public sealed partial class TestFinishedList : NetworkedComponent
{
    [Replicated]
    public readonly ReplicatedList<string?> names = new(NetCodecs.String);

    [Replicated]
    public readonly ReplicatedList<float> times = new(NetCodecs.Float);

    public void Add(string? name, float time)
    {
        names.Add(name);
        times.Add(time);
    }
}
