using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// On the root of every networked object: its network id, its owner and the networked components
/// below it, addressed by their index. The layer adds one where a spawned or scene object lacks it.
/// </summary>
public sealed class NetworkObject : Component, INetIdentity
{
    private readonly List<NetworkedComponent> components = new();

    /// <summary>From 1, the same on every peer; 0 while not spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>For networked objects that are part of a scene: their place in the scene's creation order, from 1.</summary>
    public uint SceneId { get; internal set; }

    /// <summary>The template it was spawned from; null for scene objects.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>On the server: the connection with authority over the object (client authority), if any.</summary>
    public INetPeer? Owner { get; internal set; }

    public bool IsSpawned => NetId != 0;

    /// <summary>On the server: its owner dropped mid-race and the object waits for them to rejoin.</summary>
    public bool OwnerAway { get; internal set; }

    /// <summary>This copy is the server's.</summary>
    public bool IsServerObject => Side?.IsServerActive == true && IsSpawned;

    /// <summary>On the server: unowned objects and those its own client owns; on a client: those it owns.</summary>
    public bool HasAuthority
    {
        get
        {
            var side = Side;
            if (side is null)
            {
                return false;
            }

            if (side.IsServerActive)
            {
                return IsSpawned && (Owner is null || Owner.IsLocal);
            }

            // A client that has stopped holds nothing: its objects only wait for the scene to go.
            return ClientAuthority && side.IsClientActive;
        }
    }

    /// <summary>The object is this peer's own player object.</summary>
    public bool IsLocalPlayer
    {
        get
        {
            var side = Side;
            if (side is null)
            {
                return false;
            }

            if (side.IsServerActive)
            {
                return Owner is { IsLocal: true } owner && owner.PlayerObject == SceneObject;
            }

            return ClientLocalPlayer;
        }
    }

    public IReadOnlyList<NetworkedComponent> NetworkedComponents => components;

    internal bool ClientAuthority { get; set; }

    internal bool ClientLocalPlayer { get; set; }

    /// <summary>Its own active flag as the scene built it, restored when a client's copy is spawned.</summary>
    internal bool ActiveInScene { get; set; } = true;

    /// <summary>The world's network side, which spawned or received it.</summary>
    internal INetworkSide? Side => SceneObject is null ? null : NetworkRegistry.SideOf(World);

    internal NetworkedComponent? ComponentAt(int index) =>
        index >= 0 && index < components.Count ? components[index] : null;

    /// <summary>The networked components whose nearest network object is this one, depth first, inactive ones included.</summary>
    internal void CollectComponents()
    {
        components.Clear();
        var found = SceneObject.GetComponentsInChildren<NetworkedComponent>(includeInactive: true);
        foreach (var component in found)
        {
            if (component.NetworkObject == this)
            {
                component.ComponentIndex = components.Count;
                components.Add(component);
            }
        }
    }

    protected override void OnDestroyed() => Side?.OnNetworkObjectDestroyed(this);

    /// <summary>The network object on the object itself, added if missing.</summary>
    internal static NetworkObject Ensure(SceneObject root) => root.GetComponent<NetworkObject>() ?? root.AddComponent<NetworkObject>();
}
