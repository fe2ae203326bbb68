using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// A peer's network objects: the templates it can copy, the objects it knows by network id, the
/// scene's own networked objects by scene id, and the start positions. On the server it makes and
/// numbers objects, sends each ready client their spawns and destroys; on a client it makes the
/// copies the host's spawn messages ask for.
/// </summary>
internal sealed class ObjectSpawner
{
    private readonly NetworkManager manager;
    private readonly Dictionary<uint, NetworkObject> objects = new();

    // Ids this host destroyed lately; ids only grow within a session, so one is never another object's.
    private readonly RecentIds destroyedIds = new(64);
    private readonly List<NetworkObject> spawned = new();
    private readonly Dictionary<uint, NetworkObject> sceneObjects = new();
    private readonly Dictionary<string, Template> spawnables = new(StringComparer.Ordinal);
    private readonly List<StartPosition> startPositions = new();
    private readonly NetWriter stateWriter = new(1024);
    private int nextStartPosition;
    private uint nextNetId = 1;

    public ObjectSpawner(NetworkManager manager) => this.manager = manager;

    /// <summary>The spawned objects this peer knows, by network id.</summary>
    public Dictionary<uint, NetworkObject> Objects => objects;

    /// <summary>On the server: the objects that replicate, in spawn order.</summary>
    public List<NetworkObject> Spawned => spawned;

    private World World => manager.World;

    private Log Log => manager.Log;

    public void RegisterSpawnable(Template template) => spawnables[template.Name] = template;

    public bool WasDestroyedLately(uint netId) => destroyedIds.Contains(netId);

    /// <summary>A new session numbers its objects from 1 again.</summary>
    public void Restart()
    {
        nextNetId = 1;
        destroyedIds.Clear();
    }

    /// <summary>Copies the template where asked and spawns it on every ready client, with an optional owner.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, NetworkConnection? owner) =>
        Make(template, position, rotation, owner, null, null);

    /// <summary>Spawns an object already in the scene (made from a registered template) on every ready client.</summary>
    public void Spawn(SceneObject obj, NetworkConnection? owner)
    {
        var existing = obj.GetComponent<NetworkObject>();
        if (existing is { IsSpawned: true })
        {
            Log.Warning($"{obj.Name} is already spawned (network id {existing.NetId}).");
            return;
        }

        if (obj.Template is not { } template)
        {
            Log.Error($"Spawn of {obj.Name} refused: it was not made from a template, so clients could not copy it.");
            return;
        }

        RegisterSpawnable(template);
        var networkObject = PrepareServerObject(obj, template.Name, owner);
        FinishSpawn(networkObject);
    }

    /// <summary>
    /// The one way an object reaches the start: a copy of the template at the next start position,
    /// spawned on every ready client. With <paramref name="player"/> it is that connection's player
    /// object and owned by it; without, the server owns it. <paramref name="prepare"/> runs before its
    /// callbacks and its full state.
    /// </summary>
    public SceneObject SpawnAtStart(Template template, NetworkConnection? player, Action<SceneObject>? prepare)
    {
        var (position, rotation) = NextStartPose(template);
        return Make(template, position, rotation, player, player, prepare);
    }

    private NetworkObject PrepareServerObject(SceneObject root, string templateName, NetworkConnection? owner)
    {
        manager.Policy.PrepareSpawn(root, templateName);
        var networkObject = NetworkObject.Ensure(root);
        networkObject.NetId = nextNetId++;
        networkObject.TemplateName = templateName;
        networkObject.Owner = owner;
        owner?.Owned.Add(networkObject);
        Track(networkObject);
        return networkObject;
    }

    /// <summary>Sends the new object with its full state to every ready client, then tells the owner it has authority.</summary>
    private void FinishSpawn(NetworkObject networkObject)
    {
        SendSpawnToReadyClients(networkObject);
        foreach (var component in networkObject.NetworkedComponents)
        {
            component.ClearChanges();
        }

        if (networkObject.Owner is { IsLocal: true })
        {
            NotifyAuthority(networkObject);
        }
    }

    public void OnNetworkObjectDestroyed(NetworkObject networkObject)
    {
        var id = networkObject.NetId;
        if (id == 0 || !objects.TryGetValue(id, out var known) || known != networkObject)
        {
            return;
        }

        Forget(networkObject);
        if (manager.IsServerActive)
        {
            SendDestroy(networkObject);
        }
    }

    /// <summary>On the server: an object that left without a callback (an inactive object unloaded with its scene) is gone for every client too.</summary>
    public void Vanished(NetworkObject networkObject)
    {
        Forget(networkObject);
        SendDestroy(networkObject);
    }

    /// <summary>On a client: the copy the host's spawn message asks for, with its id and flags, before its callbacks.</summary>
    public NetworkObject MakeFromHost(Template template, Vector3 position, Quaternion rotation, uint netId, byte flags)
    {
        NetworkObject? made = null;
        World.Instantiate(template, position, rotation, null, root =>
        {
            manager.Policy.PrepareSpawn(root, template.Name);
            made = NetworkObject.Ensure(root);
            if ((flags & SpawnFlags.SurvivesSceneLoads) != 0)
            {
                root.SurvivesSceneLoads = true;
            }

            Configure(made, netId, template.Name, flags);
        });
        return made!;
    }

    /// <summary>On a client: the scene's own object that the host's spawn message names, now spawned; null when this scene has none.</summary>
    public NetworkObject? SpawnFromHost(uint sceneId, uint netId, byte flags)
    {
        if (!sceneObjects.TryGetValue(sceneId, out var networkObject) || !networkObject.Exists())
        {
            return null;
        }

        Configure(networkObject, netId, null, flags);
        networkObject.SceneObject.SetActive(networkObject.ActiveInScene);
        return networkObject;
    }

    public bool TryGetTemplate(string? name, out Template template)
    {
        if (name is not null && spawnables.TryGetValue(name, out var found))
        {
            template = found;
            return true;
        }

        template = null!;
        return false;
    }

    /// <summary>On a client: the host destroyed the object.</summary>
    public void DestroyFromHost(uint netId)
    {
        if (objects.Remove(netId, out var networkObject))
        {
            networkObject.NetId = 0;
            World.Destroy(networkObject.SceneObject);
        }
    }

    public void NotifyAuthority(NetworkObject networkObject)
    {
        foreach (var component in networkObject.NetworkedComponents)
        {
            if (!component.IsDestroyed)
            {
                World.Guard(component, static c => c.InvokeGainedAuthority());
            }
        }
    }

    /// <summary>On the server: sends every spawned object a newly ready client does not have yet.</summary>
    public void SendMissingSpawns(NetworkConnection connection)
    {
        for (var i = 0; i < spawned.Count; i++)
        {
            // Objects that survived the scene change are still on the client.
            if (spawned[i].Exists() && !connection.Observing.Contains(spawned[i].NetId))
            {
                SendSpawn(connection, spawned[i]);
            }
        }
    }

    /// <summary>After a scene is built and before its callbacks: number its networked objects in creation order.</summary>
    public void OnSceneBuilt(string sceneName)
    {
        sceneObjects.Clear();
        startPositions.Clear();
        nextStartPosition = 0;
        uint nextSceneId = 1;
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var obj = all[i];
            if (obj.Scene != sceneName || obj.IsDestroyed)
            {
                continue;
            }

            if (obj.GetComponent<StartPosition>() is { } start)
            {
                startPositions.Add(start);
            }

            var networkObject = obj.GetComponent<NetworkObject>();
            if (networkObject is null && obj.GetComponent<NetworkedComponent>() is not null &&
                obj.Transform.Parent?.SceneObject.GetComponentInParent<NetworkObject>() is null)
            {
                networkObject = obj.AddComponent<NetworkObject>();
            }

            if (networkObject is null || networkObject.IsSpawned)
            {
                continue;
            }

            networkObject.SceneId = nextSceneId++;
            networkObject.ActiveInScene = obj.ActiveSelf;
            sceneObjects[networkObject.SceneId] = networkObject;
            if (manager.IsServerActive)
            {
                SpawnSceneObject(networkObject);
            }
            else if (manager.IsClientActive)
            {
                // Waits, inactive, for the server's spawn message.
                obj.SetActive(false);
            }
        }
    }

    /// <summary>On a new server: the networked objects of the scene already built get their ids, in scene order.</summary>
    public void SpawnSceneObjects()
    {
        foreach (var networkObject in sceneObjects.Values.OrderBy(o => o.SceneId).ToArray())
        {
            if (networkObject.Exists() && !networkObject.IsSpawned)
            {
                SpawnSceneObject(networkObject);
            }
        }
    }

    /// <summary>Destroys every spawned object of this peer that a scene does not hold, and un-spawns the scene's own.</summary>
    public void ClearObjects()
    {
        foreach (var networkObject in objects.Values.ToArray())
        {
            if (networkObject.SceneId != 0 && networkObject.TemplateName is null)
            {
                networkObject.NetId = 0;
                networkObject.Owner = null;
                networkObject.ClientAuthority = false;
                networkObject.ClientLocalPlayer = false;
                continue;
            }

            networkObject.NetId = 0;
            World.Destroy(networkObject.SceneObject);
        }

        objects.Clear();
        spawned.Clear();
    }

    private SceneObject Make(Template template, Vector3 position, Quaternion rotation, NetworkConnection? owner, NetworkConnection? player, Action<SceneObject>? prepare)
    {
        RegisterSpawnable(template);
        NetworkObject? made = null;
        var root = World.Instantiate(template, position, rotation, null, r =>
        {
            made = PrepareServerObject(r, template.Name, owner);
            if (player is not null)
            {
                player.PlayerObject = r;
            }

            prepare?.Invoke(r);
        });
        FinishSpawn(made!);
        return root;
    }

    private void Configure(NetworkObject networkObject, uint netId, string? templateName, byte flags)
    {
        networkObject.NetId = netId;
        networkObject.TemplateName = templateName;
        networkObject.ClientAuthority = (flags & SpawnFlags.Authority) != 0;
        networkObject.ClientLocalPlayer = (flags & SpawnFlags.LocalPlayer) != 0;
        networkObject.CollectComponents();
        objects[netId] = networkObject;
    }

    private void Forget(NetworkObject networkObject)
    {
        objects.Remove(networkObject.NetId);
        spawned.Remove(networkObject);
        if (networkObject.Owner is { } owner)
        {
            owner.Owned.Remove(networkObject);
            if (owner.PlayerObject == networkObject.SceneObject)
            {
                owner.PlayerObject = null;
            }
        }
    }

    private void SendDestroy(NetworkObject networkObject)
    {
        var id = networkObject.NetId;
        destroyedIds.Add(id);
        var w = manager.FrameWriter.StartFrame(FrameType.Destroy);
        w.WritePackedUInt(id);
        w.EndFrame();
        foreach (var connection in manager.Server.Connections)
        {
            if (connection.HeldListChanges.Count > 0 || connection.HeldVariableChanges.Count > 0)
            {
                foreach (var component in networkObject.NetworkedComponents)
                {
                    connection.HeldVariableChanges.Remove(component);
                    foreach (var list in component.Lists)
                    {
                        connection.HeldListChanges.Remove(list);
                    }
                }
            }

            if (connection.Observing.Remove(id))
            {
                manager.Send(connection, w);
                manager.Trace?.Record(manager.Time.Time, "send", connection.Id, id, null, "destroy", size: 0);
            }
        }
    }

    private void SendSpawn(NetworkConnection connection, NetworkObject networkObject)
    {
        var isScene = networkObject.TemplateName is null;
        var w = manager.FrameWriter.StartFrame(isScene ? FrameType.SpawnScene : FrameType.Spawn);
        w.WritePackedUInt(networkObject.NetId);
        if (isScene)
        {
            w.WritePackedUInt(networkObject.SceneId);
        }
        else
        {
            w.WriteString(networkObject.TemplateName);
            w.WriteVector3(networkObject.Transform.Position);
            w.WriteQuaternion(networkObject.Transform.Rotation);
        }

        byte flags = 0;
        if (networkObject.Owner == connection)
        {
            flags |= SpawnFlags.Authority;
        }

        if (connection.PlayerObject == networkObject.SceneObject)
        {
            flags |= SpawnFlags.LocalPlayer;
        }

        if (networkObject.SceneObject.SurvivesSceneLoads)
        {
            flags |= SpawnFlags.SurvivesSceneLoads;
        }

        w.WriteByte(flags);
        var components = networkObject.NetworkedComponents;
        w.WritePackedUInt((uint)components.Count);
        var start = w.Length;
        foreach (var component in components)
        {
            stateWriter.Reset();
            component.WriteFull(stateWriter);
            w.WritePackedUInt((uint)stateWriter.Length);
            w.WriteBytes(stateWriter.Written);
            foreach (var list in component.Lists)
            {
                if (list.HasChanges)
                {
                    connection.HeldListChanges[list] = list.Logged;
                }
            }

            if (component.ChangeMask != 0)
            {
                connection.HeldVariableChanges[component] = component.HoldChanges();
            }
        }

        w.EndFrame();
        manager.Send(connection, w);
        connection.Observing.Add(networkObject.NetId);
        if (manager.Trace is { } trace)
        {
            var time = manager.Time.Time;
            trace.Record(time, "send", connection.Id, networkObject.NetId, null, "spawn", networkObject.TemplateName, size: w.Length - start, detail: isScene ? $"scene object {networkObject.SceneId}" : null);
            foreach (var component in components)
            {
                trace.Record(time, "send", connection.Id, networkObject.NetId, component.NetClass.Name, "full");
            }
        }
    }

    /// <summary>On the server: a scene's networked object gets its id (before its callbacks when called while the scene is built).</summary>
    private void SpawnSceneObject(NetworkObject networkObject)
    {
        networkObject.NetId = nextNetId++;
        networkObject.TemplateName = null;
        Track(networkObject);
        SendSpawnToReadyClients(networkObject);
    }

    /// <summary>A server object with its id joins the spawned objects that replicate.</summary>
    private void Track(NetworkObject networkObject)
    {
        networkObject.CollectComponents();
        objects[networkObject.NetId] = networkObject;
        spawned.Add(networkObject);
    }

    private void SendSpawnToReadyClients(NetworkObject networkObject)
    {
        foreach (var connection in manager.Server.Connections)
        {
            if (connection.IsReady && !connection.IsLocal)
            {
                SendSpawn(connection, networkObject);
            }
        }
    }

    private (Vector3 Position, Quaternion Rotation) NextStartPose(Template template)
    {
        startPositions.RemoveAll(static s => !s.Exists());
        if (startPositions.Count == 0)
        {
            return (template.Position, template.Rotation);
        }

        var start = startPositions[nextStartPosition % startPositions.Count];
        nextStartPosition++;
        return (start.Transform.Position, start.Transform.Rotation);
    }
}
