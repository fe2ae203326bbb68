/*
 * Turns component callbacks into text that tests can compare as a list, so both order and number
 * count. Lifecycle callbacks are written in any case, the repeating ticks only while RecordTicks
 * is on.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

/// <summary>Writes every callback it gets into a shared journal, prefixed with its label.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Set it in the initializer, before AddComponent: created and enabled are written during that
    /// call and would otherwise land in this private list.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    public bool RecordTicks { get; set; } = true;

    protected override void OnCreated() => Journal.Add($"{Label}:created");

    protected override void OnEnabled() => Journal.Add($"{Label}:enabled");

    protected override void OnDisabled() => Journal.Add($"{Label}:disabled");

    protected override void OnFirstFrame() => Journal.Add($"{Label}:first");

    protected override void OnPhysicsStep()
    {
        if (RecordTicks)
        {
            Journal.Add($"{Label}:physics");
        }
    }

    protected override void OnFrame()
    {
        if (RecordTicks)
        {
            Journal.Add($"{Label}:frame");
        }
    }

    protected override void OnLateFrame()
    {
        if (RecordTicks)
        {
            Journal.Add($"{Label}:late");
        }
    }

    protected override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
}
