using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// The base of every networked class: the layer's flags, the change mask and hook guard, the send
/// interval and the replicated lists. A networked class is partial and marks its variables and lists
/// <see cref="ReplicatedAttribute"/>, its command bodies <see cref="CommandAttribute"/> and its
/// broadcast bodies <see cref="BroadcastAttribute"/>; the build generates its stubs, setters and
/// <see cref="NetClass"/> table from them, in declaration order.
/// </summary>
public abstract class NetworkedComponent : Component
{
    private NetworkObject? networkObject;
    private ReplicatedList[]? lists;

    public abstract NetClass NetClass { get; }

    /// <summary>The nearest network object at or above this component's object.</summary>
    public NetworkObject? NetworkObject
    {
        get
        {
            if (networkObject is null || networkObject.IsDestroyed)
            {
                networkObject = SceneObject?.GetComponentInParent<NetworkObject>();
            }

            return networkObject;
        }
    }

    public uint NetId => NetworkObject?.NetId ?? 0;

    /// <summary>The server is active on this peer.</summary>
    public bool IsServer => Side?.IsServerActive == true;

    /// <summary>A client is active on this peer (on the host, its own client).</summary>
    public bool IsClient => Side?.IsClientActive == true;

    /// <summary>This peer's server has its own client active.</summary>
    public bool IsHost => Side is { IsServerActive: true, IsClientActive: true };

    /// <summary>This copy is the server's (on the host every object is).</summary>
    public bool IsServerObject => IsServer;

    public bool HasAuthority => NetworkObject?.HasAuthority == true;

    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer == true;

    /// <summary>On a remote client: the host's network ticks heard so far; 0 on the host or offline.</summary>
    public long HostTicks => Side?.HostTicks ?? 0;

    /// <summary>Shortest game time between two sends of this component's changes.</summary>
    public float SendInterval { get; set; } = 0.1f;

    /// <summary>Set while one of this component's change hooks runs on the server.</summary>
    public bool HookGuard { get; set; }

    /// <summary>The change bits of the variables changed on the server since the last send.</summary>
    public ulong ChangeMask { get; internal set; }

    /// <summary>Index among the networked components of its object; the same on every peer.</summary>
    public int ComponentIndex { get; internal set; } = -1;

    internal bool IsPureClient => Side is { IsClientActive: true, IsServerActive: false };

    /// <summary>Game time of the last state send.</summary>
    internal double LastSendTime { get; set; } = double.NegativeInfinity;

    internal ReplicatedList[] Lists => lists ??= NetClass.CreateLists(this);

    // Variable changes so far, and per variable the count at its last change once a peer holds unsent ones.
    private long changes;
    private long[]? changedAt;

    /// <summary>The world's network side; null offline.</summary>
    internal INetworkSide? Side => SceneObject is null ? null : NetworkRegistry.SideOf(World);

    internal bool HasChanges
    {
        get
        {
            if (ChangeMask != 0)
            {
                return true;
            }

            foreach (var list in Lists)
            {
                if (list.HasChanges)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Runs on this peer when its client gains authority over the object (after the object's state arrived).</summary>
    protected virtual void OnGainedAuthority()
    {
    }

    internal void InvokeGainedAuthority() => OnGainedAuthority();

    /// <summary>Every list whole in list order, then every variable in bit order.</summary>
    internal void WriteFull(NetWriter w)
    {
        foreach (var list in Lists)
        {
            list.WriteWhole(w);
        }

        var variables = NetClass.Variables;
        for (var i = 0; i < variables.Count; i++)
        {
            variables[i].Write(this, w);
        }
    }

    /// <summary>
    /// List mask and list changes (with lists), then (with variables) the change mask and the changed values in bit order.
    /// <paramref name="held"/>: for a peer whose full state already holds some of the lists' unsent changes,
    /// each such list's count of changes at that moment; only later changes are written for it.
    /// </summary>
    internal void WriteDelta(NetWriter w, Dictionary<ReplicatedList, long>? held = null, ulong heldVariables = 0)
    {
        var lists = Lists;
        ulong listMask = 0;
        for (var i = 0; i < lists.Length; i++)
        {
            if (lists[i].HasChangesAfter(HeldMark(held, lists[i])))
            {
                listMask |= 1UL << i;
            }
        }

        // A class without lists spends no byte on them.
        if (lists.Length > 0)
        {
            w.WritePackedULong(listMask);
        }

        for (var i = 0; i < lists.Length; i++)
        {
            if ((listMask & (1UL << i)) != 0)
            {
                lists[i].WriteChangesAfter(w, HeldMark(held, lists[i]));
            }
        }

        var variables = NetClass.Variables;
        if (variables.Count == 0)
        {
            return;
        }

        var mask = ChangeMask & ~heldVariables;
        w.WritePackedULong(mask);
        for (var i = 0; i < variables.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                variables[i].Write(this, w);
            }
        }
    }

    /// <summary>Marks a variable changed; once a peer holds unsent changes, also when, so a later change is told apart.</summary>
    internal void MarkChanged(int index)
    {
        ChangeMask |= 1UL << index;
        changes++;
        if (changedAt is not null)
        {
            changedAt[index] = changes;
        }
    }

    /// <summary>
    /// A full state is about to carry the unsent changes to a peer: the mark from which a change counts
    /// as later. <see cref="HeldVariables"/> then tells which of them that peer still holds.
    /// </summary>
    internal long HoldChanges()
    {
        changedAt ??= new long[NetClass.Variables.Count];
        return changes;
    }

    /// <summary>
    /// Of the unsent changes, those a peer got in a full state at <paramref name="mark"/> and that were not
    /// changed again since (unsent changes are cleared only by a delta, which ends the hold).
    /// </summary>
    internal ulong HeldVariables(long mark)
    {
        if (changedAt is null)
        {
            return 0;
        }

        ulong held = 0;
        for (var i = 0; i < changedAt.Length; i++)
        {
            var bit = 1UL << i;
            if ((ChangeMask & bit) != 0 && changedAt[i] <= mark)
            {
                held |= bit;
            }
        }

        return held;
    }

    /// <summary>True if a delta for a peer holding <paramref name="held"/> and <paramref name="heldVariables"/> would carry anything.</summary>
    internal bool HasChangesFor(Dictionary<ReplicatedList, long> held, ulong heldVariables)
    {
        if ((ChangeMask & ~heldVariables) != 0)
        {
            return true;
        }

        foreach (var list in Lists)
        {
            if (list.HasChangesAfter(HeldMark(held, list)))
            {
                return true;
            }
        }

        return false;
    }

    private static long HeldMark(Dictionary<ReplicatedList, long>? held, ReplicatedList list) =>
        held is not null && held.TryGetValue(list, out var mark) ? mark : 0;

    internal void ClearChanges()
    {
        ChangeMask = 0;
        foreach (var list in Lists)
        {
            list.ClearChanges();
        }
    }

    /// <summary>Lists first, then for each variable in bit order: read, hook, store.</summary>
    internal bool ReadFull(NetReader r, List<string>? hooksRan)
    {
        foreach (var list in Lists)
        {
            if (!list.ReadWhole(r))
            {
                return false;
            }
        }

        var variables = NetClass.Variables;
        for (var i = 0; i < variables.Count; i++)
        {
            if (!variables[i].ReadAndApply(this, r, hooksRan))
            {
                return false;
            }
        }

        return !r.Failed;
    }

    internal bool ReadDelta(NetReader r, List<string>? hooksRan, out ulong changeMask)
    {
        changeMask = 0;
        var lists = Lists;
        var listMask = lists.Length > 0 ? r.ReadPackedULong() : 0;
        if (r.Failed || (lists.Length < 64 && listMask >> lists.Length != 0))
        {
            r.Fail("a delta names a list the class does not have");
            return false;
        }

        for (var i = 0; i < lists.Length; i++)
        {
            if ((listMask & (1UL << i)) != 0 && !lists[i].ReadChanges(r))
            {
                return false;
            }
        }

        var variables = NetClass.Variables;
        if (variables.Count == 0)
        {
            return !r.Failed;
        }

        changeMask = r.ReadPackedULong();
        if (r.Failed || (variables.Count < 64 && changeMask >> variables.Count != 0))
        {
            r.Fail("a delta names a variable the class does not have");
            return false;
        }

        for (var i = 0; i < variables.Count; i++)
        {
            if ((changeMask & (1UL << i)) != 0 && !variables[i].ReadAndApply(this, r, hooksRan))
            {
                return false;
            }
        }

        return !r.Failed;
    }
}
