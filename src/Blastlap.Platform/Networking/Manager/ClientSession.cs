/*
 * Runs a joined peer's side of the game. Start sets up a transport and hands over to ConnectFresh,
 * Connected stores the connection once the link is up, and from then on Received takes the type
 * byte of each frame and passes it to the handler for that type. Handlers share the manager's one
 * reader and carry on where the last read stopped, so the order of the reads is the message layout
 * and must match what the host writes. Stop and a final Disconnected both finish in End, which
 * resets the state a new join starts from.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// The client side of a network manager: joining a host, the scene the host runs, the spawns, states
/// and broadcasts it sends, and leaving. Getting back in after a drop is in the other half of this class.
/// </summary>
internal sealed partial class ClientSession
{
    /// <summary>Longest stretch of the host's own words kept for the player.</summary>
    private const int MaxHostWords = 160;

    private readonly NetworkManager manager;
    /// <summary>
    /// Null until Connected and again after End. Frames, loaded scenes and ready messages are
    /// ignored while it is null.
    /// </summary>
    private NetworkConnection? serverConnection;
    private string? joinAddress;
    /// <summary>
    /// Set when the client stops without the player asking. Start, Stop and TakeStop clear it, so a
    /// reason from one game cannot be read as that of the next.
    /// </summary>
    private ClientStop? clientStop;

    public ClientSession(NetworkManager manager) => this.manager = manager;

    /// <summary>The connection to the server once the handshake is done.</summary>
    public NetworkConnection? Connection => serverConnection;

    public string? JoinAddress => joinAddress;

    /// <summary>
    /// Reads the reason without clearing it; TakeStop is the call that uses it up.
    /// </summary>
    public ClientStop? LastStop => clientStop;

    /// <summary>The host's ticks heard so far (frames in which something from the host arrived).</summary>
    public long HostTicks { get; private set; }

    private World World => manager.World;

    private Log Log => manager.Log;

    private NetReader Reader => manager.Reader;

    private int Port => manager.Port;

    public void Start(string address)
    {
        // Spawn frames name their template and Spawn drops a name the spawner does not know, so
        // the player template is registered before anything can arrive.
        if (manager.PlayerTemplate is { } player)
        {
            manager.Spawner.RegisterSpawnable(player);
        }

        manager.Transport = new NetTransport(manager.Settings, 0);
        manager.IsClientActive = true;
        clientStop = null;
        joinAddress = address.Trim();
        Log.Info($"Joining {joinAddress}:{Port}.");
        ConnectFresh();
    }

    public void Stop()
    {
        // Without a link there is nobody to say goodbye to, and only the local teardown runs.
        if (serverConnection?.Link is { } link)
        {
            manager.SendDisconnect(link, "the player left", CloseReason.PlayerLeft);
            // The goodbye has only been handed to the link at this point, so the link closes after
            // flushing; an immediate close could lose it.
            link.CloseAfterFlush("the player left");
        }

        // The player chose to leave, so no reason is left behind for anyone to show.
        clientStop = null;
        End();
        Log.Info("Left the game.");
    }

    /// <summary>
    /// Hands out the stop reason once: a second call returns null until the client stops again.
    /// </summary>
    public ClientStop? TakeStop()
    {
        var stop = clientStop;
        clientStop = null;
        return stop;
    }

    /// <summary>Something from the host arrived this frame: the host writes once per tick, so that is one of its ticks.</summary>
    public void HeardHost() => HostTicks++;

    public void Connected(NetLink link)
    {
        serverConnection = new NetworkConnection(0, link.Address, isLocal: false, link);
        // Lets code that holds only the link find its connection. It is set before the policy
        // hears of the connection.
        link.Owner = serverConnection;
        Log.Info($"Connected to the host at {link.Address}.");
        manager.Policy.ConnectedToHost(serverConnection);
    }

    public void Disconnected(NetLink? link, string reason)
    {
        // Both flags are sampled before ContinuesAfterClose, so nothing that call does can change
        // how this drop is classified.
        var joined = serverConnection is not null && !rejoinPending;
        var wasReconnecting = reconnecting;
        // True means the session carries on in spite of the closed link, so no stop is recorded
        // and nothing is torn down.
        if (ContinuesAfterClose(link, joined))
        {
            return;
        }

        // A refused attempt to get back in ends a game the player was in, not a join.
        joined |= wasReconnecting;

        // Recorded before End, because End calls the policy's DisconnectedFromHost and the reason
        // is then already readable through LastStop. Without a link the kind is Lost and there are
        // no host words.
        clientStop = new ClientStop(link?.StopKind ?? ClientStopKind.Lost, $"{joinAddress}:{Port}", joined, Printable(link?.HostWords));
        if (!joined)
        {
            Log.Error($"Could not join {joinAddress}:{Port}: {NetworkManager.Sentence(reason)}");
        }
        else
        {
            Log.Info($"Disconnected from the host: {NetworkManager.Sentence(reason)}");
        }

        End();
    }

    /// <summary>This peer has loaded a scene: when it is the host's, the host hears it is ready.</summary>
    public void OnSceneLoaded(string sceneName)
    {
        // The name check matters when the host moves on during a load: finishing the older scene
        // must not report this peer ready for the newer one.
        if (serverConnection is not null && sceneName == manager.NetworkSceneName)
        {
            SendReady(sceneName);
        }
    }

    public void Received(int length)
    {
        // A frame that arrives before Connected or after End has no session to apply to and is
        // ignored.
        if (serverConnection is null)
        {
            return;
        }

        var reader = Reader;
        var type = (FrameType)reader.ReadByte();
        switch (type)
        {
            case FrameType.SceneChange:
                SceneChange(length);
                return;
            case FrameType.Spawn:
            case FrameType.SpawnScene:
                // Both spawn types share a handler; the flag tells it whether a scene id or a
                // template name with a pose follows the network id.
                Spawn(type == FrameType.SpawnScene, length);
                return;
            case FrameType.Destroy:
                Destroy(length);
                return;
            case FrameType.State:
                State();
                return;
            case FrameType.Broadcast:
                Broadcast();
                return;
            case FrameType.RejoinTicket:
                TicketReceived(length);
                return;
            case FrameType.Command:
            {
                // Only a server runs commands; the stub logs its fixed text here.
                var netId = reader.ReadPackedUInt();
                var index = reader.ReadPackedUInt();
                var messageId = reader.ReadUInt32();
                // Failed is tested first, since ids from a failed read mean nothing. The stub runs
                // only when both the object and the addressed message are found.
                if (!reader.Failed && manager.Spawner.Objects.TryGetValue(netId, out var target) &&
                    manager.Address(target, index, messageId, command: true, out var message) is { } component)
                {
                    manager.RunStub(message!, component);
                }

                return;
            }

            default:
                Log.Warning($"The host sent a frame of type {NetworkManager.TypeName(type)}, dropped.");
                return;
        }
    }

    /// <summary>
    /// The teardown shared by Stop and Disconnected. The policy is told last, when the connection
    /// is null and the objects are cleared, as its contract promises.
    /// </summary>
    private void End()
    {
        manager.RetireTransport();
        EndRejoin();
        manager.IsClientActive = false;
        serverConnection = null;
        manager.NetworkSceneName = null;
        manager.Spawner.ClearObjects();
        manager.Policy.DisconnectedFromHost();
    }

    /// <summary>Words from the network made fit to show: no control characters, and short.</summary>
    private static string? Printable(string? words)
    {
        if (string.IsNullOrWhiteSpace(words))
        {
            return null;
        }

        // The extra character of capacity is room for the ellipsis.
        var clean = new System.Text.StringBuilder(Math.Min(words.Length, MaxHostWords + 1));
        foreach (var c in words)
        {
            // Tested before each append, so a text of exactly 160 characters stays whole, while
            // one of 200 keeps its first 160 and gains an ellipsis.
            if (clean.Length == MaxHostWords)
            {
                clean.Append('…');
                break;
            }

            // Surrogates become spaces too, so the cut can never leave half a pair; an emoji made
            // of one pair turns into two spaces.
            clean.Append(char.IsControl(c) || char.IsSurrogate(c) ? ' ' : c);
        }

        return clean.ToString().Trim();
    }

    /// <summary>
    /// Tells the host this peer is ready for the scene and marks the connection ready locally.
    /// SceneChange calls it when nothing needs loading, OnSceneLoaded when a load has finished.
    /// </summary>
    private void SendReady(string? sceneName)
    {
        if (serverConnection?.Link is not { } link)
        {
            return;
        }

        var w = manager.FrameWriter.StartFrame(FrameType.ClientReady);
        w.WriteString(sceneName);
        w.EndFrame();
        link.Batch(w.Written);
        serverConnection.IsReady = true;
        manager.Trace?.Record(manager.Time.Time, "send", 0, 0, null, "scene", sceneName);
    }

    private void SceneChange(int length)
    {
        var reader = Reader;
        var sceneName = reader.ReadString();
        var force = reader.ReadBool();
        // Checked before any state changes, so a malformed message leaves the current scene and
        // ticket as they were.
        if (reader.Failed)
        {
            Log.Warning($"Malformed scene message from the host dropped: {reader.Error}.");
            return;
        }

        manager.TraceReceive(0, 0, null, "scene", sceneName, length);
        if (TakeRejoinedScene())
        {
            // After getting back in, the scene is loaded afresh even if it is already the active
            // one.
            force = true;
        }
        else
        {
            // Another scene is another race: the ticket for the last one is worth nothing.
            SetTicket(null);
        }

        manager.NetworkSceneName = sceneName;
        // Stays false until SendReady, which may be a whole scene load away.
        serverConnection!.IsReady = false;

        // No scene name: the host runs no scene (a bare world), so there is nothing to load.
        if (sceneName is null || (!force && World.Scenes.ActiveScene == sceneName && World.Scenes.PendingScene is null))
        {
            // If the host names "Track" unforced while "Track" is active and nothing is pending,
            // the answer goes out at once. With another scene pending, "Track" is loaded instead,
            // since the active scene is about to be replaced.
            SendReady(sceneName);
            return;
        }

        if (!World.Scenes.IsRegistered(sceneName))
        {
            Log.Error($"The host runs the scene \"{sceneName}\", which this peer does not have; leaving.");
            manager.StopClient();
            // Set after StopClient, because Stop clears clientStop and would wipe a reason
            // recorded earlier.
            clientStop = new ClientStop(ClientStopKind.MissingScene, $"{joinAddress}:{Port}", true, Printable(sceneName));
            return;
        }

        Log.Info($"Loading the scene {sceneName} for the host.");
        // The ready message follows from OnSceneLoaded, which compares the loaded name with the
        // NetworkSceneName set above.
        World.Scenes.Load(sceneName);
    }

    /// <summary>
    /// Reads the network id, then a scene id or a template name with its pose, then flags, a
    /// component count and one length-prefixed full state per component. All checks on the header
    /// come before any object is made or bound, so a rejected spawn leaves nothing behind.
    /// </summary>
    private void Spawn(bool isScene, int length)
    {
        var reader = Reader;
        var netId = reader.ReadPackedUInt();
        uint sceneId = 0;
        string? templateName = null;
        Vector3 position = default;
        Quaternion rotation = Quaternion.Identity;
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

        var spawner = manager.Spawner;
        if (spawner.Objects.TryGetValue(netId, out var known) && !known.IsDestroyed)
        {
            Log.Warning($"Spawn of network id {netId}, which is already here, dropped.");
            return;
        }

        NetworkObject networkObject;
        if (isScene)
        {
            // A scene object is already part of the loaded scene, so it is looked up by its scene
            // id and given the network id rather than created.
            if (spawner.SpawnFromHost(sceneId, netId, flags) is not { } sceneObject)
            {
                Log.Warning($"Spawn of scene object {sceneId}, which this scene does not have, dropped.");
                return;
            }

            networkObject = sceneObject;
        }
        else
        {
            if (!spawner.TryGetTemplate(templateName, out var template))
            {
                Log.Warning($"Spawn of the unknown template \"{templateName}\" dropped.");
                return;
            }

            networkObject = spawner.MakeFromHost(template, position, rotation, netId, flags);
        }

        manager.Trace?.Record(manager.Time.Time, "recv", 0, netId, null, "spawn", templateName, size: length, detail: isScene ? $"scene object {sceneId}" : null);
        var components = networkObject.NetworkedComponents;
        // A mismatch only warns: states are paired by position, and each carries its length, so
        // the ones that have a partner can still be read.
        if (count != components.Count)
        {
            Log.Warning($"The host's {networkObject.SceneObject.Name} has {count} networked components, this peer's {components.Count}; their states may not match.");
        }

        for (var i = 0; i < count; i++)
        {
            var size = reader.ReadPackedUInt();
            // Compared unsigned and before the cast to int: a claimed size of 3,000,000,000 is
            // rejected here instead of turning negative in Narrow.
            if (reader.Failed || size > (uint)reader.Remaining)
            {
                Log.Warning($"Malformed state in the spawn of {networkObject.SceneObject.Name} dropped.");
                // Only the remaining states are given up. The object stays spawned, and the
                // authority step below still runs.
                break;
            }

            // Confines the reader to this one state, so a component that reads too far cannot eat
            // into the next one.
            var oldEnd = reader.Narrow((int)size);
            if (i < components.Count && !components[i].IsDestroyed)
            {
                var hooks = manager.HookLog();
                var ok = ReadGuarded(components[i], full: true, hooks, out _);
                if (!ok)
                {
                    Log.Warning($"Malformed full state of {components[i].NetClass.Name} on {networkObject.SceneObject.Name}: {reader.Error}.");
                }

                manager.TraceReceive(0, netId, components[i].NetClass.Name, "full", null, (int)size, withHooks: hooks is not null);
            }

            // Moves past whatever was left unread. If the host sends 3 states and this peer has 2
            // components, the third is skipped whole here.
            reader.Widen(oldEnd, skipRest: true);
        }

        // Comes after the states, so whatever reacts to gaining authority sees the host's values
        // and not the template's.
        if (networkObject.ClientAuthority)
        {
            spawner.NotifyAuthority(networkObject);
        }
    }

    /// <summary>
    /// Runs a component's own reading code under World.Guard. The lambdas are static and get
    /// everything through the tuple. The last argument is the fallback result: ok with an empty
    /// mask, so a read that threw is not also logged as malformed. A full read leaves the mask at
    /// 0.
    /// </summary>
    private bool ReadGuarded(NetworkedComponent component, bool full, List<string>? hooks, out ulong mask)
    {
        var reader = Reader;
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

    private void Destroy(int length)
    {
        var netId = Reader.ReadPackedUInt();
        if (Reader.Failed)
        {
            return;
        }

        // Traced before the object is destroyed, whether or not the id is known here.
        manager.TraceReceive(0, netId, null, "destroy", null, length);
        manager.Spawner.DestroyFromHost(netId);
    }

    /// <summary>A tick's deltas, one entry each; an entry that cannot be used is skipped by its length, not the rest.</summary>
    private void State()
    {
        var reader = Reader;
        while (!reader.IsAtEnd)
        {
            var netId = reader.ReadPackedUInt();
            var index = reader.ReadPackedUInt();
            var size = reader.ReadPackedUInt();
            // A bad length ends the whole message, because without it the start of the next entry
            // cannot be found. Entries already applied stay applied.
            if (reader.Failed || size > (uint)reader.Remaining)
            {
                Log.Warning($"Malformed state message from the host dropped: {reader.Error ?? "a delta runs past the end of the message"}.");
                return;
            }

            // While narrowed, the reader's end is the end of this entry, which is what lets Delta
            // detect leftover bytes with IsAtEnd.
            var oldEnd = reader.Narrow((int)size);
            Delta(netId, index, (int)size);
            reader.EndSection(oldEnd);
        }
    }

    private void Delta(uint netId, uint index, int size)
    {
        // The host's own client shares the server's objects, and objects of an old scene may still be in flight.
        if (!manager.Spawner.Objects.TryGetValue(netId, out var networkObject) || networkObject.IsDestroyed)
        {
            return;
        }

        // Clamped because a plain cast would turn an index such as 3,000,000,000 negative.
        var component = networkObject.ComponentAt((int)Math.Min(index, int.MaxValue));
        if (component is null || component.IsDestroyed)
        {
            Log.Warning($"State for component {index} of {networkObject.SceneObject.Name}, which has no such component, dropped.");
            return;
        }

        var hooks = manager.HookLog();
        if (!ReadGuarded(component, full: false, hooks, out var mask))
        {
            Log.Warning($"Malformed delta of {component.NetClass.Name} on {networkObject.SceneObject.Name}: {Reader.Error}.");
        }
        else if (!Reader.IsAtEnd)
        {
            Log.Warning($"A delta of {component.NetClass.Name} on {networkObject.SceneObject.Name} had {Reader.Remaining} bytes left over.");
        }

        // Recorded for malformed deltas as well; the mask serves only this trace.
        manager.TraceReceive(0, netId, component.NetClass.Name, "delta", null, size, mask, withHooks: hooks is not null);
    }

    /// <summary>
    /// Finds the object, then the component and message, and runs the stub on the arguments still
    /// in the reader. An object or message that cannot be found is traced as "refused" without a
    /// warning.
    /// </summary>
    private void Broadcast()
    {
        var reader = Reader;
        var netId = reader.ReadPackedUInt();
        var index = reader.ReadPackedUInt();
        var messageId = reader.ReadUInt32();
        if (reader.Failed)
        {
            Log.Warning($"Malformed broadcast from the host dropped: {reader.Error}.");
            return;
        }

        if (!manager.Spawner.Objects.TryGetValue(netId, out var networkObject) || networkObject.IsDestroyed)
        {
            manager.TraceReceive(0, netId, null, "refused", null, reader.Remaining);
            return;
        }

        var component = manager.Address(networkObject, index, messageId, command: false, out var message);
        if (component is null)
        {
            manager.TraceReceive(0, netId, null, "refused", null, reader.Remaining);
            return;
        }

        // The header has been read by now, so Remaining is the size of the arguments. It has to be
        // taken before RunStub consumes them.
        manager.TraceReceive(0, netId, message!.ClassName, "broadcast", message.Name, reader.Remaining);
        if (!manager.RunStub(message, component))
        {
            Log.Warning($"Broadcast {message.Name} from the host dropped: {reader.Error}.");
        }
    }
}
