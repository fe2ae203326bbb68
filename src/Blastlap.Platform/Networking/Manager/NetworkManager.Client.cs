/*
 * Runs a remote client's session with its host, from joining to leaving. StartClient opens a
 * transport and begins connecting, ClientConnected stores the link in serverConnection, and
 * ClientReceived then hands each frame to the handler for its type. A scene change makes the
 * client unready until SendClientReady answers it, while spawns fill the objects table through
 * which later deltas, broadcasts and destroys find their targets. The handlers share one reader,
 * already placed at the frame, so each must read its fields in wire order. Every ending goes
 * through EndClient, whether the player left or the link closed with no rejoin to follow.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>The client side: joining, the scene the server runs, spawns, state and broadcasts.</summary>
public partial class NetworkManager
{
    /// <summary>Longest stretch of the host's own words kept for the player.</summary>
    private const int MaxHostWords = 160;

    /// <summary>
    /// Trimmed address of the current or last join. EndClient leaves it in place, so a ClientStop
    /// built after the teardown can still name the host.
    /// </summary>
    private string? joinAddress;
    private ClientStop? clientStop;

    /// <summary>Why the client last stopped without this peer stopping it; null once taken, and when a join starts or the player leaves.</summary>
    public ClientStop? LastClientStop => clientStop;

    /// <summary>Joins the host at the address on <see cref="Port"/>. Connecting happens off the main thread; a failure is logged and the client stops.</summary>
    public void StartClient(string address)
    {
        if (inert)
        {
            return;
        }

        if (IsServerActive || IsClientActive)
        {
            Log.Warning("Already hosting or joined; stop first.");
            return;
        }

        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Error("Could not join: no address given.");
            return;
        }

        // A spawn frame carries just a template name, so the player template has to be registered
        // before the host can send one; ClientSpawn drops names it cannot look up.
        if (PlayerTemplate is { } player)
        {
            RegisterSpawnable(player);
        }

        transport = new NetTransport(Settings, 0);
        // Set before any connection exists, so a second StartClient is refused while this one is
        // still connecting and StopClient can cancel it.
        IsClientActive = true;
        clientStop = null;
        joinAddress = address.Trim();
        Log.Info($"Joining {joinAddress}:{Port}.");
        ConnectFresh();
    }

    /// <summary>Leaves the host (telling it), or on the host stops hosting.</summary>
    public void StopClient()
    {
        // A host is also a client of itself, and its client cannot leave alone: stopping it stops
        // the server too.
        if (IsServerActive)
        {
            StopHost();
            return;
        }

        if (!IsClientActive)
        {
            return;
        }

        // Without a link yet, as when the join is still connecting, there is nobody to tell and
        // the teardown below is enough. With one, the goodbye is sent first and the link closes
        // only after flushing, otherwise the message could be lost with it.
        if (serverConnection?.Link is { } link)
        {
            SendDisconnect(link, "the player left", CloseReason.PlayerLeft);
            link.CloseAfterFlush("the player left");
        }

        clientStop = null;
        EndClient();
        Log.Info("Left the game.");
    }

    /// <summary>Hands over, once, why the client stopped without the player stopping it; null when it did not.</summary>
    public ClientStop? TakeClientStop()
    {
        // Reading clears the field, so a second call returns null until the client stops by itself
        // again.
        var stop = clientStop;
        clientStop = null;
        return stop;
    }

    /// <summary>
    /// Called when the link is up but before the host has named a scene: the connection is not
    /// ready yet, so commands are still refused.
    /// </summary>
    protected virtual void OnClientConnect(NetworkConnection connection)
    {
    }

    /// <summary>
    /// Called last in EndClient, when the connection and the object table are already gone, so an
    /// override cannot send anything or look up network objects here.
    /// </summary>
    protected virtual void OnClientDisconnect()
    {
    }

    /// <summary>
    /// The shared teardown for every way a client stops. Clearing serverConnection makes
    /// ClientReceived ignore frames still being delivered, and the hook runs last so that an
    /// override sees a fully stopped client.
    /// </summary>
    private void EndClient()
    {
        RetireTransport();
        EndRejoin();
        IsClientActive = false;
        serverConnection = null;
        NetworkSceneName = null;
        ClearObjects();
        OnClientDisconnect();
    }

    /// <summary>
    /// Id 0 stands for the server on a client. The link gets its owner before the hook runs, so
    /// code called from there finds both ends joined up.
    /// </summary>
    private void ClientConnected(NetLink link)
    {
        serverConnection = new NetworkConnection(0, link.Address, isLocal: false, link);
        link.Owner = serverConnection;
        Log.Info($"Connected to the host at {link.Address}.");
        OnClientConnect(serverConnection);
    }

    /// <summary>
    /// Handles a close this peer did not ask for. The link may be null when no connection was made;
    /// the stop kind then falls back to Lost and there are no host words to show.
    /// </summary>
    private void ClientDisconnected(NetLink? link, string reason)
    {
        // Both flags are taken before ContinuesAfterClose runs, so the report below describes the
        // state at the moment of the close. When that call returns true the client stays active
        // and no stop is recorded.
        var joined = serverConnection is not null && !rejoinPending;
        var wasReconnecting = reconnecting;
        if (ContinuesAfterClose(link, joined))
        {
            return;
        }

        // A refused attempt to get back in ends a game the player was in, not a join.
        joined |= wasReconnecting;

        // Recorded before EndClient, so an override of OnClientDisconnect can already read the
        // reason from LastClientStop.
        clientStop = new ClientStop(link?.StopKind ?? ClientStopKind.Lost, $"{joinAddress}:{Port}", joined, Printable(link?.HostWords));
        if (!joined)
        {
            Log.Error($"Could not join {joinAddress}:{Port}: {Sentence(reason)}");
        }
        else
        {
            Log.Info($"Disconnected from the host: {Sentence(reason)}");
        }

        EndClient();
    }

    /// <summary>Words from the network made fit to show: no control characters, and short.</summary>
    private static string? Printable(string? words)
    {
        if (string.IsNullOrWhiteSpace(words))
        {
            return null;
        }

        // The extra character leaves room for the ellipsis: 160 characters pass whole, while 161
        // become the first 160 plus "…".
        var clean = new System.Text.StringBuilder(Math.Min(words.Length, MaxHostWords + 1));
        foreach (var c in words)
        {
            if (clean.Length == MaxHostWords)
            {
                clean.Append('…');
                break;
            }

            // Each half of a surrogate pair becomes a space, so an emoji turns into two spaces and
            // the cut can never split a pair. Text made only of replaced characters ends up empty
            // after the trim, not null.
            clean.Append(char.IsControl(c) || char.IsSurrogate(c) ? ' ' : c);
        }

        return clean.ToString().Trim();
    }

    /// <summary>
    /// Tells the host which scene this peer now has and opens the way for commands, which
    /// BeginCommand refuses until IsReady is true. The frame is batched, so it leaves with the next
    /// flush; without a link nothing happens.
    /// </summary>
    private void SendClientReady(string? sceneName)
    {
        if (serverConnection?.Link is not { } link)
        {
            return;
        }

        var w = frameWriter.StartFrame(FrameType.ClientReady);
        w.WriteString(sceneName);
        w.EndFrame();
        link.Batch(w.Written);
        serverConnection.IsReady = true;
        Trace?.Record(Time.Time, "send", 0, 0, null, "scene", sceneName);
    }

    private void ClientReceived(int length)
    {
        // A handler can stop the client, for instance over a missing scene; frames that arrive
        // after that have no connection to apply to.
        if (serverConnection is null)
        {
            return;
        }

        var type = (FrameType)reader.ReadByte();
        switch (type)
        {
            case FrameType.SceneChange:
                ClientSceneChange(length);
                return;
            case FrameType.Spawn:
            case FrameType.SpawnScene:
                ClientSpawn(type == FrameType.SpawnScene, length);
                return;
            case FrameType.Destroy:
                ClientDestroy(length);
                return;
            case FrameType.State:
                ClientState();
                return;
            case FrameType.Broadcast:
                ClientBroadcast();
                return;
            case FrameType.RejoinTicket:
                ClientTicket(length);
                return;
            case FrameType.Command:
            {
                // Only a server runs commands; the stub logs its fixed text here.
                var netId = reader.ReadPackedUInt();
                var index = reader.ReadPackedUInt();
                var messageId = reader.ReadUInt32();
                // The stub runs only if the ids were read whole, the object is known and Address
                // finds a component for this message; otherwise the frame is ignored without a log
                // line here.
                if (!reader.Failed && objects.TryGetValue(netId, out var target) &&
                    Address(target, index, messageId, command: true, out var message) is { } component)
                {
                    RunStub(message!, component);
                }

                return;
            }

            default:
                Log.Warning($"The host sent a frame of type {TypeName(type)}, dropped.");
                return;
        }
    }

    /// <summary>
    /// Ends in one of three ways: ready at once, leaving because the scene is not registered, or
    /// starting a load. In the last case IsReady stays false until SendClientReady is called.
    /// </summary>
    private void ClientSceneChange(int length)
    {
        var sceneName = reader.ReadString();
        var force = reader.ReadBool();
        if (reader.Failed)
        {
            Log.Warning($"Malformed scene message from the host dropped: {reader.Error}.");
            return;
        }

        TraceReceive(0, 0, null, "scene", sceneName, length);
        // After a rejoin the scene is loaded again even if it is already active, so the host's
        // spawns meet fresh scene objects.
        if (TakeRejoinedScene())
        {
            force = true;
        }
        else
        {
            // Another scene is another race: the ticket for the last one is worth nothing.
            SetTicket(null);
        }

        NetworkSceneName = sceneName;
        serverConnection!.IsReady = false;

        // No scene name: the host runs no scene (a bare world), so there is nothing to load.
        if (sceneName is null || (!force && World.Scenes.ActiveScene == sceneName && World.Scenes.PendingScene is null))
        {
            // An active scene counts as loaded only when no other load is pending; otherwise this
            // peer would report a scene that is about to be replaced.
            SendClientReady(sceneName);
            return;
        }

        if (!World.Scenes.IsRegistered(sceneName))
        {
            Log.Error($"The host runs the scene \"{sceneName}\", which this peer does not have; leaving.");
            // StopClient clears clientStop, so the reason has to be written after it.
            StopClient();
            clientStop = new ClientStop(ClientStopKind.MissingScene, $"{joinAddress}:{Port}", true, Printable(sceneName));
            return;
        }

        Log.Info($"Loading the scene {sceneName} for the host.");
        World.Scenes.Load(sceneName);
    }

    /// <summary>
    /// Wire order: network id, then a scene id or a template name with its pose, then flags,
    /// component count, and for each component a size and its full state. Everything up to the
    /// count is checked before any object is touched.
    /// </summary>
    private void ClientSpawn(bool isScene, int length)
    {
        var netId = reader.ReadPackedUInt();
        uint sceneId = 0;
        string? templateName = null;
        System.Numerics.Vector3 position = default;
        System.Numerics.Quaternion rotation = System.Numerics.Quaternion.Identity;
        if (isScene)
        {
            sceneId = reader.ReadPackedUInt();
        }
        else
        {
            templateName = reader.ReadString();
            position = reader.ReadVector3();
            rotation = reader.ReadQuaternion();
        }

        var flags = reader.ReadByte();
        var count = reader.ReadPackedUInt();
        // Id 0 marks an object that is not spawned, as ClientDestroy sets it, so it cannot name a
        // live one.
        if (reader.Failed || netId == 0)
        {
            Log.Warning($"Malformed spawn message from the host dropped: {reader.Error ?? "network id 0"}.");
            return;
        }

        // The pose goes straight to a transform and a body: one that is no real pose would poison both.
        if (!isScene && !Blastlap.Platform.Physics.PoseCheck.TryRealPose(position, rotation, out rotation))
        {
            Log.Warning($"Spawn of network id {netId} at a pose that is no real pose dropped.");
            return;
        }

        // An entry whose object was destroyed locally does not block the id; Configure overwrites
        // it.
        if (objects.TryGetValue(netId, out var known) && !known.IsDestroyed)
        {
            Log.Warning($"Spawn of network id {netId}, which is already here, dropped.");
            return;
        }

        NetworkObject? networkObject;
        if (isScene)
        {
            if (!sceneObjects.TryGetValue(sceneId, out networkObject) || !networkObject.Exists())
            {
                Log.Warning($"Spawn of scene object {sceneId}, which this scene does not have, dropped.");
                return;
            }

            // Identity and flags are set before activation, so code that runs as the object
            // becomes active already sees them.
            Configure(networkObject, netId, null, flags);
            networkObject.SceneObject.SetActive(networkObject.ActiveInScene);
        }
        else
        {
            if (templateName is null || !spawnables.TryGetValue(templateName, out var template))
            {
                Log.Warning($"Spawn of the unknown template \"{templateName}\" dropped.");
                return;
            }

            networkObject = null;
            NetworkObject? made = null;
            World.Instantiate(template, position, rotation, null, root =>
            {
                // Runs before Configure, so components it adds to the root are there when the
                // component list is collected. That list's order must match the host's, since
                // states are addressed by index.
                OnPrepareSpawn(root, template.Name);
                made = NetworkObject.Ensure(root);
                if ((flags & SpawnFlags.SurvivesSceneLoads) != 0)
                {
                    root.SurvivesSceneLoads = true;
                }

                Configure(made, netId, template.Name, flags);
            });
            networkObject = made!;
        }

        Trace?.Record(Time.Time, "recv", 0, netId, null, "spawn", templateName, size: length, detail: isScene ? $"scene object {sceneId}" : null);
        var components = networkObject.NetworkedComponents;
        if (count != components.Count)
        {
            Log.Warning($"The host's {networkObject.SceneObject.Name} has {count} networked components, this peer's {components.Count}; their states may not match.");
        }

        // Follows the host's count, not the local one. With 3 states sent and 2 components here,
        // the third is still measured and skipped. A count too large for the message ends at the
        // failed size read, and the object stays spawned with the states applied so far.
        for (var i = 0; i < count; i++)
        {
            var size = reader.ReadPackedUInt();
            if (reader.Failed || size > (uint)reader.Remaining)
            {
                Log.Warning($"Malformed state in the spawn of {networkObject.SceneObject.Name} dropped.");
                break;
            }

            // Confines the component to its own bytes; Widen then moves past whatever it left
            // unread, so one bad state does not shift the next.
            var oldEnd = reader.Narrow((int)size);
            if (i < components.Count && !components[i].IsDestroyed)
            {
                var hooks = HookLog();
                var ok = ReadGuarded(components[i], full: true, hooks, out _);
                if (!ok)
                {
                    Log.Warning($"Malformed full state of {components[i].NetClass.Name} on {networkObject.SceneObject.Name}: {reader.Error}.");
                }

                TraceReceive(0, netId, components[i].NetClass.Name, "full", null, (int)size, withHooks: hooks is not null);
            }

            reader.Widen(oldEnd, skipRest: true);
        }

        // Comes after the states are read, so code reacting to authority sees the host's values
        // and not the template's defaults.
        if (networkObject.ClientAuthority)
        {
            NotifyAuthority(networkObject);
        }
    }

    /// <summary>
    /// The one place where an object enters the table; from here on deltas, broadcasts and destroys
    /// can reach it.
    /// </summary>
    private void Configure(NetworkObject networkObject, uint netId, string? templateName, byte flags)
    {
        networkObject.NetId = netId;
        networkObject.TemplateName = templateName;
        networkObject.ClientAuthority = (flags & SpawnFlags.Authority) != 0;
        networkObject.ClientLocalPlayer = (flags & SpawnFlags.LocalPlayer) != 0;
        networkObject.CollectComponents();
        objects[netId] = networkObject;
    }

    /// <summary>
    /// Reads one component's state inside World.Guard, so that an exception in its code does not
    /// end the whole frame. The fallback result is true with an empty mask, which keeps callers
    /// from also reporting the data as malformed. A full read leaves the mask at 0.
    /// </summary>
    private bool ReadGuarded(NetworkedComponent component, bool full, List<string>? hooks, out ulong mask)
    {
        (var ok, mask) = World.Guard(
            (component, reader, full, hooks),
            static s =>
            {
                var mask = 0UL;
                var ok = s.full ? s.component.ReadFull(s.reader, s.hooks) : s.component.ReadDelta(s.reader, s.hooks, out mask);
                return (ok, mask);
            },
            static s => $"while {s.component.NetClass.Name} on {s.component.SceneObject.Name} read its state",
            (true, 0UL));
        return ok;
    }

    private void ClientDestroy(int length)
    {
        var netId = reader.ReadPackedUInt();
        if (reader.Failed)
        {
            return;
        }

        TraceReceive(0, netId, null, "destroy", null, length);
        // Removed from the table and set back to id 0 before the destroy, so code run by it sees
        // an object that is no longer spawned. An unknown id is ignored.
        if (objects.Remove(netId, out var networkObject))
        {
            networkObject.NetId = 0;
            World.Destroy(networkObject.SceneObject);
        }
    }

    /// <summary>A tick's deltas, one entry each; an entry that cannot be used is skipped by its length, not the rest.</summary>
    private void ClientState()
    {
        while (!reader.IsAtEnd)
        {
            var netId = reader.ReadPackedUInt();
            var index = reader.ReadPackedUInt();
            var size = reader.ReadPackedUInt();
            // A size beyond the remaining bytes leaves no way to find the next entry, so the rest
            // is dropped while earlier entries stay applied. With 40 bytes left, a size of 12 is
            // read and the loop resumes at the last 28; a size of 50 stops it.
            if (reader.Failed || size > (uint)reader.Remaining)
            {
                Log.Warning($"Malformed state message from the host dropped: {reader.Error ?? "a delta runs past the end of the message"}.");
                return;
            }

            var oldEnd = reader.Narrow((int)size);
            ClientDelta(netId, index, (int)size);
            reader.EndSection(oldEnd);
        }
    }

    private void ClientDelta(uint netId, uint index, int size)
    {
        // The host's own client shares the server's objects, and objects of an old scene may still be in flight.
        if (!objects.TryGetValue(netId, out var networkObject) || networkObject.IsDestroyed)
        {
            return;
        }

        // Capped before the cast, since an index above int.MaxValue would otherwise turn negative.
        var component = networkObject.ComponentAt((int)Math.Min(index, int.MaxValue));
        if (component is null || component.IsDestroyed)
        {
            Log.Warning($"State for component {index} of {networkObject.SceneObject.Name}, which has no such component, dropped.");
            return;
        }

        var hooks = HookLog();
        if (!ReadGuarded(component, full: false, hooks, out var mask))
        {
            Log.Warning($"Malformed delta of {component.NetClass.Name} on {networkObject.SceneObject.Name}: {reader.Error}.");
        }
        else if (!reader.IsAtEnd)
        {
            Log.Warning($"A delta of {component.NetClass.Name} on {networkObject.SceneObject.Name} had {reader.Remaining} bytes left over.");
        }

        TraceReceive(0, netId, component.NetClass.Name, "delta", null, size, mask, withHooks: hooks is not null);
    }

    /// <summary>
    /// Resolves the object, then the component and message, and lets the stub read the arguments
    /// from what remains. Refusals are traced here but not logged.
    /// </summary>
    private void ClientBroadcast()
    {
        var netId = reader.ReadPackedUInt();
        var index = reader.ReadPackedUInt();
        var messageId = reader.ReadUInt32();
        if (reader.Failed)
        {
            Log.Warning($"Malformed broadcast from the host dropped: {reader.Error}.");
            return;
        }

        if (!objects.TryGetValue(netId, out var networkObject) || networkObject.IsDestroyed)
        {
            TraceReceive(0, netId, null, "refused", null, reader.Remaining);
            return;
        }

        var component = Address(networkObject, index, messageId, command: false, out var message);
        if (component is null)
        {
            TraceReceive(0, netId, null, "refused", null, reader.Remaining);
            return;
        }

        // Traced before the stub runs, because the stub consumes the argument bytes that Remaining
        // counts.
        TraceReceive(0, netId, message!.ClassName, "broadcast", message.Name, reader.Remaining);
        if (!RunStub(message, component))
        {
            Log.Warning($"Broadcast {message.Name} from the host dropped: {reader.Error}.");
        }
    }
}
