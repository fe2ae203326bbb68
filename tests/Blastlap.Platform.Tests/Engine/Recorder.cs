using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

/// <summary>Writes every callback it gets into a shared journal, prefixed with its label.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    public bool RecordTicks { get; set; } = true;

    protected internal override void OnCreated() => Journal.Add($"{Label}:created");

    protected internal override void OnEnabled() => Journal.Add($"{Label}:enabled");

    protected internal override void OnDisabled() => Journal.Add($"{Label}:disabled");

    protected internal override void OnFirstFrame() => Journal.Add($"{Label}:first");

    protected internal override void OnPhysicsStep()
    {
        if (RecordTicks)
        {
            Journal.Add($"{Label}:physics");
        }
    }

    protected internal override void OnFrame()
    {
        if (RecordTicks)
        {
            Journal.Add($"{Label}:frame");
        }
    }

    protected internal override void OnLateFrame()
    {
        if (RecordTicks)
        {
            Journal.Add($"{Label}:late");
        }
    }

    protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
}
