/*
 * Gives server objects their network ids and keeps remote copies in step. A new object gets an id
 * and owner, joins `objects` and `spawned`, and goes out with its full state; from then on
 * SendState sends its changes. A connection's `Observing` set holds the ids it was sent and
 * decides who gets deltas and destroys. Changes still pending when a full state goes out are noted
 * in the connection's held tables, so its next delta omits them. The methods share `frameWriter`
 * and `stateWriter`, so one frame or state must be handed over before the next is begun.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>Spawning, destroying and the replicated state of network objects.</summary>
public partial class NetworkManager
{
    /// <summary>
    /// Refilled by OnSceneBuilt in the order of World.Objects; NextStartPose prunes the ones that
    /// no longer exist.
    /// </summary>
    private readonly List<StartPosition> startPositions = new();
    /// <summary>
    /// Counts poses handed out since the scene was built and is wrapped only when read, so it may
    /// exceed the number of positions.
    /// </summary>
    private int nextStartPosition;

    /// <summary>Spawns an object already in the scene (made from a registered template) on every ready client.</summary>
    public void Spawn(SceneObject obj, NetworkConnection? owner = null)
    {
        if (!IsServerActive)
        {
            Log.Warning($"Spawn of {obj.Name} on a peer without an active server ignored.");
            return;
        }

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
    /// Makes one player object for the connection from the template, at the next start position, and
    /// spawns it on every ready client; <paramref name="prepare"/> runs before its callbacks and its full state.
    /// </summary>
    public SceneObject? SpawnPlayer(NetworkConnection connection, Template template, Action<SceneObject>? prepare = null)
    {
        if (!IsServerActive)
        {
            return null;
        }

        // Taking a pose advances the shared counter, so players and objects from SpawnAtStart use
        // up the same sequence of positions.
        var (position, rotation) = NextStartPose(template);
        RegisterSpawnable(template);
        NetworkObject? made = null;
        // The callback fills `made` while the object is being built; FinishSpawn below depends on
        // it having run.
        var root = World.Instantiate(template, position, rotation, null, r =>
        {
            made = PrepareServerObject(r, template.Name, connection);
            // Must be set before FinishSpawn, because SendSpawn compares PlayerObject with the
            // object to decide on the LocalPlayer flag.
            connection.PlayerObject = r;
            prepare?.Invoke(r);
        });
        FinishSpawn(made!);
        Log.Info($"Player object {template.Name} made for {connection}.");
        return root;
    }

    /// <summary>
    /// Makes an object that the server itself owns from the template, at the next start position, and
    /// spawns it on every ready client; <paramref name="prepare"/> runs before its callbacks and its full state.
    /// </summary>
    public SceneObject? SpawnAtStart(Template template, Action<SceneObject>? prepare = null)
    {
        if (!IsServerActive)
        {
            return null;
        }

        var (position, rotation) = NextStartPose(template);
        RegisterSpawnable(template);
        NetworkObject? made = null;
        var root = World.Instantiate(template, position, rotation, null, r =>
        {
            made = PrepareServerObject(r, template.Name, null);
            prepare?.Invoke(r);
        });
        FinishSpawn(made!);
        return root;
    }

    /// <summary>Runs on both sides while a spawned copy is built, before its callbacks; lets a subclass add components.</summary>
    protected virtual void OnPrepareSpawn(SceneObject root, string templateName)
    {
    }

    internal NetworkObject PrepareServerObject(SceneObject root, string templateName, NetworkConnection? owner)
    {
        // Runs before Track collects the networked components, so that components a subclass adds
        // here are there to be collected.
        OnPrepareSpawn(root, templateName);
        var networkObject = NetworkObject.Ensure(root);
        // StartHost restarts the counter at 1, which leaves 0 free to mean "not spawned".
        networkObject.NetId = nextNetId++;
        networkObject.TemplateName = templateName;
        networkObject.Owner = owner;
        // The owner's list and the Owner field must agree: Forget undoes both sides' bookkeeping,
        // and OnServerDisconnect destroys what the list holds.
        owner?.Owned.Add(networkObject);
        Track(networkObject);
        return networkObject;
    }

    /// <summary>Sends the new object with its full state to every ready client, then tells the owner it has authority.</summary>
    internal void FinishSpawn(NetworkObject networkObject)
    {
        SendSpawnToReadyClients(networkObject);
        // The full state just sent already contains these changes, so they are cleared rather than
        // sent again as a delta.
        foreach (var component in networkObject.NetworkedComponents)
        {
            component.ClearChanges();
        }

        // A remote owner learns of its authority from the flag in its spawn frame; the local one
        // gets no frame and is called directly. This comes after the clearing above, so changes
        // made in the callback stay pending for the next state tick.
        if (networkObject.Owner is { IsLocal: true })
        {
            NotifyAuthority(networkObject);
        }
    }

    /// <summary>
    /// Does nothing for an id of 0, which ClearObjects sets before destroying, or for an id that
    /// now belongs to another object. A client only forgets the object; the server also tells the
    /// observers.
    /// </summary>
    internal void OnNetworkObjectDestroyed(NetworkObject networkObject)
    {
        var id = networkObject.NetId;
        if (id == 0 || !objects.TryGetValue(id, out var known) || known != networkObject)
        {
            return;
        }

        Forget(networkObject);
        if (IsServerActive)
        {
            SendDestroy(networkObject);
        }
    }

    /// <summary>
    /// Leaves NetId on the object, because SendDestroy reads it afterwards. Clearing PlayerObject
    /// lets OnServerReady make the connection a new player.
    /// </summary>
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
        // Remembered so that ServerCommand can drop a late command for this object without logging
        // a warning.
        destroyedIds.Add(id);
        var w = frameWriter.StartFrame(FrameType.Destroy);
        w.WritePackedUInt(id);
        w.EndFrame();
        foreach (var connection in connections)
        {
            // Held entries are keyed by component and list, so they would outlive the object if
            // they were not removed here.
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

            // Remove returns true only if the connection had been sent the object, so a client
            // that never got the spawn gets no destroy either.
            if (connection.Observing.Remove(id))
            {
                Send(connection, w);
                Trace?.Record(Time.Time, "send", connection.Id, id, null, "destroy", size: 0);
            }
        }
    }

    private void NotifyAuthority(NetworkObject networkObject)
    {
        foreach (var component in networkObject.NetworkedComponents)
        {
            // Checked on each pass, since the callback of an earlier component may have destroyed
            // this one.
            if (!component.IsDestroyed)
            {
                World.Guard(component, static c => c.InvokeGainedAuthority());
            }
        }
    }

    /// <summary>
    /// Builds a frame for one connection, because the flags depend on who receives it. A null
    /// TemplateName marks a scene object, which the client already has and which is named by
    /// SceneId; any other is described by template name, position and rotation.
    /// </summary>
    private void SendSpawn(NetworkConnection connection, NetworkObject networkObject)
    {
        var isScene = networkObject.TemplateName is null;
        var w = frameWriter.StartFrame(isScene ? FrameType.SpawnScene : FrameType.Spawn);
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
        // The traced size is counted from here, so it leaves out the id, name, pose, flags and
        // component count.
        var start = w.Length;
        foreach (var component in components)
        {
            // Each component is written to the side buffer first because its length goes in front
            // of its bytes.
            stateWriter.Reset();
            component.WriteFull(stateWriter);
            w.WritePackedUInt((uint)stateWriter.Length);
            w.WriteBytes(stateWriter.Written);
            foreach (var list in component.Lists)
            {
                // These edits are in the full state just written but still pending for the other
                // clients. Noting how far the list had got lets SendDeltaToCaughtUp send this
                // client only later ones.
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
        Send(connection, w);
        // From here on the connection gets deltas and the destroy, and MakeReady will not send it
        // the object again.
        connection.Observing.Add(networkObject.NetId);
        if (Trace is { } trace)
        {
            trace.Record(Time.Time, "send", connection.Id, networkObject.NetId, null, "spawn", networkObject.TemplateName, size: w.Length - start, detail: isScene ? $"scene object {networkObject.SceneId}" : null);
            foreach (var component in components)
            {
                trace.Record(Time.Time, "send", connection.Id, networkObject.NetId, component.NetClass.Name, "full");
            }
        }
    }

    /// <summary>On a state tick: each component whose send interval has passed and that has changes goes out as one delta.</summary>
    private void SendState()
    {
        var now = Time.Time;
        // Ticks land on the first frame after each grid point, so their spacing wobbles by up to a frame.
        var slack = Math.Min(Time.DeltaTime, StateTickInterval / 2);
        // Runs backwards because Forget removes the current entry from `spawned`; going forwards
        // would skip the one that moves into its place.
        for (var i = spawned.Count - 1; i >= 0; i--)
        {
            var networkObject = spawned[i];
            if (!networkObject.Exists())
            {
                // Left without a callback (an inactive object unloaded with its scene).
                Forget(networkObject);
                SendDestroy(networkObject);
                continue;
            }

            var components = networkObject.NetworkedComponents;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                // The slack lets a slightly early tick count. With an interval of 0.1 s, 0.095 s
                // since the last send and a slack of 0.016 s, the sum is 0.111, so the component
                // is sent now instead of a whole tick later.
                if (component.IsDestroyed || now - component.LastSendTime + slack < component.SendInterval || !component.HasChanges)
                {
                    continue;
                }

                SendDelta(networkObject, component);

                // Cleared only after SendDelta has read the changes, and also when nobody observes
                // the object: a later client gets the current values in its full state.
                component.ClearChanges();
                component.LastSendTime = now;
            }
        }

        EndStateFrames();
    }

    private void SendDelta(NetworkObject networkObject, NetworkedComponent component)
    {
        // Without observers there is nobody to send to, so the delta is not even written.
        if (!IsObserved(networkObject.NetId))
        {
            return;
        }

        // Written once and shared by all observers that hold none of the changes.
        stateWriter.Reset();
        component.WriteDelta(stateWriter);
        var caughtUp = false;
        foreach (var connection in connections)
        {
            if (!connection.Observing.Contains(networkObject.NetId))
            {
                continue;
            }

            if (HoldsSomeOf(connection, component))
            {
                // Put off to a second pass, because a delta made for this connection would
                // overwrite the shared bytes in `stateWriter` that the remaining connections still
                // need.
                caughtUp = true;
                continue;
            }

            AddToStateFrame(connection, networkObject, component, stateWriter.Written);
            Trace?.Record(Time.Time, "send", connection.Id, networkObject.NetId, component.NetClass.Name, "delta", mask: component.ChangeMask, size: stateWriter.Length);
        }

        if (caughtUp)
        {
            SendDeltaToCaughtUp(networkObject, component);
        }
    }

    /// <summary>Peers that joined within the send interval already hold some of the changes: each gets only the rest.</summary>
    private void SendDeltaToCaughtUp(NetworkObject networkObject, NetworkedComponent component)
    {
        foreach (var connection in connections)
        {
            if (!connection.Observing.Contains(networkObject.NetId) || !HoldsSomeOf(connection, component))
            {
                continue;
            }

            var held = connection.HeldListChanges;
            // Taking the entry out makes it count for one delta only; 0 means that no pending
            // variable is held.
            var heldVariables = connection.HeldVariableChanges.Remove(component, out var mark) ? component.HeldVariables(mark) : 0;
            // With pending variables 0110 and held ones 0100, only 0010 is left to send. If
            // nothing is left, no entry is written.
            if (component.HasChangesFor(held, heldVariables))
            {
                stateWriter.Reset();
                component.WriteDelta(stateWriter, held, heldVariables);
                AddToStateFrame(connection, networkObject, component, stateWriter.Written);
                Trace?.Record(Time.Time, "send", connection.Id, networkObject.NetId, component.NetClass.Name, "delta", mask: component.ChangeMask & ~heldVariables, size: stateWriter.Length);
            }

            // Dropped even when nothing was sent: SendState clears the pending changes next, so
            // these marks would no longer match them.
            foreach (var list in component.Lists)
            {
                held.Remove(list);
            }
        }
    }

    /// <summary>
    /// A tick's deltas to one connection travel as entries of one state frame (each with its address and
    /// length), so a delta costs a few bytes of framing instead of a frame of its own.
    /// </summary>
    private void AddToStateFrame(NetworkConnection connection, NetworkObject networkObject, NetworkedComponent component, ReadOnlySpan<byte> delta)
    {
        // The host's own connection has no link and needs no deltas.
        if (connection.Link is null)
        {
            return;
        }

        var w = connection.StateFrame;
        const int LongestAddress = 15;
        // Allows 15 bytes for the three packed numbers ahead of the delta. With a limit of 1000, a
        // length of 900 and a delta of 90, 900 - 4 + 15 + 90 = 1001, so the frame is sent first.
        // An empty frame skips the test and takes the delta whatever its length.
        if (w.Length > 0 && w.Length - 4 + LongestAddress + delta.Length > Settings.MaxFrameSize)
        {
            EndStateFrame(connection);
        }

        // True for the first entry of a tick and again after the flush above, since EndStateFrame
        // resets the writer.
        if (w.Length == 0)
        {
            w.StartFrame(FrameType.State);
        }

        w.WritePackedUInt(networkObject.NetId);
        w.WritePackedUInt((uint)component.ComponentIndex);
        w.WritePackedUInt((uint)delta.Length);
        w.WriteBytes(delta);
    }

    private void EndStateFrames()
    {
        foreach (var connection in connections)
        {
            if (connection.StateFrame.Length > 0)
            {
                EndStateFrame(connection);
            }
        }
    }

    private void EndStateFrame(NetworkConnection connection)
    {
        var w = connection.StateFrame;
        w.EndFrame();
        Send(connection, w);
        // A length of 0 is how the other methods tell that no frame is open.
        w.Reset();
    }

    /// <summary>
    /// Chooses between the shared delta and one made for the connection. The variable lookup and
    /// the empty check come first, so the lists are walked only when some list is held.
    /// </summary>
    private static bool HoldsSomeOf(NetworkConnection connection, NetworkedComponent component)
    {
        if (connection.HeldVariableChanges.ContainsKey(component))
        {
            return true;
        }

        var held = connection.HeldListChanges;
        if (held.Count == 0)
        {
            return false;
        }

        foreach (var list in component.Lists)
        {
            if (held.ContainsKey(list))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>After a scene is built and before its callbacks: number its networked objects in creation order.</summary>
    private void OnSceneBuilt(string sceneName)
    {
        if (inert)
        {
            return;
        }

        sceneObjects.Clear();
        startPositions.Clear();
        nextStartPosition = 0;
        // Starts at 1 because ClearObjects reads a SceneId of 0 as "not from a scene". The number
        // is what a spawn frame carries, so server and client must build the scene's objects in
        // the same order.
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
            // An object with networked components gets a NetworkObject of its own only if no
            // ancestor has one.
            if (networkObject is null && obj.GetComponent<NetworkedComponent>() is not null &&
                obj.Transform.Parent?.SceneObject.GetComponentInParent<NetworkObject>() is null)
            {
                networkObject = obj.AddComponent<NetworkObject>();
            }

            // Objects skipped here use up no scene number.
            if (networkObject is null || networkObject.IsSpawned)
            {
                continue;
            }

            networkObject.SceneId = nextSceneId++;
            // Recorded before the client branch below switches the object off, which would lose
            // the scene's own setting.
            networkObject.ActiveInScene = obj.ActiveSelf;
            sceneObjects[networkObject.SceneId] = networkObject;
            if (IsServerActive)
            {
                SpawnSceneObject(networkObject);
            }
            else if (IsClientActive)
            {
                // Waits, inactive, for the server's spawn message.
                obj.SetActive(false);
            }
        }
    }

    /// <summary>On the server: a scene's networked object gets its id (before its callbacks when called while the scene is built).</summary>
    private void SpawnSceneObject(NetworkObject networkObject)
    {
        // Called while a scene is built and by StartHost for a scene already there. During a
        // ServerChangeScene load no connection is ready, so nothing is sent here and MakeReady
        // sends the objects later.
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
        foreach (var connection in connections)
        {
            // The local connection is left out because it shares the server's objects.
            if (connection.IsReady && !connection.IsLocal)
            {
                SendSpawn(connection, networkObject);
            }
        }
    }

    private bool IsObserved(uint netId)
    {
        foreach (var connection in connections)
        {
            if (connection.Observing.Contains(netId))
            {
                return true;
            }
        }

        return false;
    }

    private (Vector3 Position, Quaternion Rotation) NextStartPose(Template template)
    {
        // Pruned before the count is used, so the remainder below always picks an existing
        // position.
        startPositions.RemoveAll(static s => !s.Exists());
        if (startPositions.Count == 0)
        {
            // Without start positions the template's own pose is used, and the counter does not
            // move.
            return (template.Position, template.Rotation);
        }

        // With 3 positions and a counter of 4, 4 % 3 = 1 picks the second one.
        var start = startPositions[nextStartPosition % startPositions.Count];
        nextStartPosition++;
        return (start.Transform.Position, start.Transform.Rotation);
    }

    /// <summary>Destroys every spawned object of this peer that a scene does not hold, and un-spawns the scene's own.</summary>
    private void ClearObjects()
    {
        // Works on a copy, so that destroying objects cannot disturb the loop.
        foreach (var networkObject in objects.Values.ToArray())
        {
            // The scene's own objects stay in the world and in `sceneObjects`, so a later
            // StartHost can spawn them again.
            if (networkObject.SceneId != 0 && networkObject.TemplateName is null)
            {
                networkObject.NetId = 0;
                networkObject.Owner = null;
                networkObject.ClientAuthority = false;
                networkObject.ClientLocalPlayer = false;
                continue;
            }

            // Zeroed before the destroy so that OnNetworkObjectDestroyed returns at once and sends
            // nothing; both collections are emptied below instead.
            networkObject.NetId = 0;
            World.Destroy(networkObject.SceneObject);
        }

        objects.Clear();
        spawned.Clear();
    }
}
