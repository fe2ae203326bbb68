namespace Blastlap.Platform.Networking;

/// <summary>
/// A list of a networked component that the server copies to clients: whole in the full state,
/// as the changes since the last send in a delta.
/// </summary>
public abstract class ReplicatedList
{
    /// <summary>The component that registered the list; null until then.</summary>
    public NetworkedComponent? Owner { get; internal set; }

    public abstract bool HasChanges { get; }

    internal abstract void WriteWhole(NetWriter w);

    internal abstract void WriteChanges(NetWriter w);

    internal abstract void ClearChanges();

    /// <summary>Replaces the content with the whole list read; false on malformed input.</summary>
    internal abstract bool ReadWhole(NetReader r);

    /// <summary>Applies the changes read in order; false on malformed input.</summary>
    internal abstract bool ReadChanges(NetReader r);
}
