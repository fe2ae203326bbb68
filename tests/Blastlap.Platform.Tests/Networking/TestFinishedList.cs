using Blastlap.Platform.Networking;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Two replicated lists and no variables, like the winners' names and times.</summary>
public sealed class TestFinishedList : NetworkedComponent
{
    public readonly ReplicatedList<string?> names = new(NetCodecs.String);
    public readonly ReplicatedList<float> times = new(NetCodecs.Float);

    private static readonly NetClass<TestFinishedList> Class_ = new("TestFinishedList",
        lists: static c => [c.names, c.times]);

    public override NetClass NetClass => Class_;

    public void Add(string? name, float time)
    {
        names.Add(name);
        times.Add(time);
    }
}
