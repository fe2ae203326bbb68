using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// A list of a networked component that the server copies to clients: whole in the full state,
/// as the changes since the last send in a delta.
/// </summary>
public abstract class ReplicatedList
{
    /// <summary>The component that registered the list; null until then.</summary>
    public NetworkedComponent? Owner { get; internal set; }

    public bool HasChanges => HasChangesAfter(0);

    /// <summary>How many changes were ever logged; a whole list written now holds every one of them.</summary>
    internal abstract long Logged { get; }

    /// <summary>True if a change not yet sent was logged after the count <paramref name="mark"/> (0: any change not yet sent).</summary>
    internal abstract bool HasChangesAfter(long mark);

    internal abstract void WriteWhole(NetWriter w);

    internal void WriteChanges(NetWriter w) => WriteChangesAfter(w, 0);

    /// <summary>The changes not yet sent that were logged after the count <paramref name="mark"/>.</summary>
    internal abstract void WriteChangesAfter(NetWriter w, long mark);

    internal abstract void ClearChanges();

    /// <summary>Replaces the content with the whole list read; false on malformed input.</summary>
    internal abstract bool ReadWhole(NetReader r);

    /// <summary>Applies the changes read in order; false on malformed input.</summary>
    internal abstract bool ReadChanges(NetReader r);
}
