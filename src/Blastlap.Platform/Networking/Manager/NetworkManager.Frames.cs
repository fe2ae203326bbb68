using System.Buffers;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>Building and sending frames; the sending side of commands and broadcasts.</summary>
public partial class NetworkManager
{
    private readonly NetWriter frameWriter = new(1024);
    private List<LocalBroadcast> localBroadcasts = new();
    private List<LocalBroadcast> runningBroadcasts = new();
    private int payloadStart;

    /// <summary>
    /// Real seconds between the host's network ticks. Deltas are written on the ticks only (a
    /// component's next one on the first tick its send interval allows), and what a connection was
    /// sent over a tick (broadcasts, spawns, deltas) leaves as one write at the tick.
    /// </summary>
    public double StateTickInterval { get; set; } = 0.1;

    /// <summary>
    /// On a remote client: the host's ticks heard so far (frames in which something from the host
    /// arrived). Stays 0 on the host. A client that times its steady sends on these sends just after
    /// a tick arrived, so the acknowledgement of that tick rides on its send.
    /// </summary>
    public long HostTicks => Client.HostTicks;

    /// <summary>The host's state ticks so far.</summary>
    internal long StateTicks => Server.State.StateTicks;

    /// <summary>The unscaled time from which the next state tick is due.</summary>
    internal double NextStateTick => Server.State.NextStateTick;

    /// <summary>The writer every frame but a tick's state is built in, one at a time.</summary>
    internal NetWriter FrameWriter => frameWriter;

    internal static NetWriter? BeginCommand(NetworkedComponent component, NetMessage message)
    {
        var manager = component.Manager;
        string? refusal = null;
        var networkObject = component.NetworkObject;
        if (message.HostOnly)
        {
            refusal = "only the host calls it";
        }
        else if (manager is null || !manager.IsClientActive)
        {
            refusal = "no client is active";
        }
        else if (networkObject is null || !networkObject.IsSpawned)
        {
            refusal = $"{component.SceneObject.Name} is not spawned";
        }
        else if (!networkObject.IsLocalPlayer && !networkObject.HasAuthority)
        {
            refusal = $"this peer neither plays nor has authority over {component.SceneObject.Name}";
        }
        else if (manager.Client.Connection is not { IsReady: true })
        {
            refusal = "the connection to the server is not ready";
        }

        return BeginMessage(manager, component, message, FrameType.Command, refusal);
    }

    internal static void EndCommand(NetworkedComponent component, NetMessage message)
    {
        var manager = component.Manager!;
        var w = manager.frameWriter;
        if (!manager.EndFrameChecked(w, message))
        {
            return;
        }

        manager.Send(manager.Client.Connection!, w);
        manager.Trace?.Record(component.Time.Time, "send", 0, component.NetId, message.ClassName, "command", message.Name, size: w.Length - manager.payloadStart);
    }

    internal static NetWriter? BeginBroadcast(NetworkedComponent component, NetMessage message)
    {
        var manager = component.Manager;
        string? refusal = null;
        if (manager is null || !manager.IsServerActive)
        {
            refusal = "the server is not active";
        }
        else if (component.NetworkObject is not { IsSpawned: true })
        {
            refusal = $"{component.SceneObject.Name} is not spawned";
        }

        return BeginMessage(manager, component, message, FrameType.Broadcast, refusal);
    }

    internal static void EndBroadcast(NetworkedComponent component, NetMessage message)
    {
        var manager = component.Manager!;
        var w = manager.frameWriter;
        if (!manager.EndFrameChecked(w, message))
        {
            return;
        }

        var size = w.Length - manager.payloadStart;
        var netId = component.NetId;
        foreach (var connection in manager.Server.Connections)
        {
            if (connection.Observing.Contains(netId))
            {
                manager.Send(connection, w);
                manager.Trace?.Record(component.Time.Time, "send", connection.Id, component.NetId, message.ClassName, "broadcast", message.Name, size: size);
            }
        }

        if (manager.IsClientActive)
        {
            var payload = ArrayPool<byte>.Shared.Rent(Math.Max(1, size));
            w.Written[manager.payloadStart..].CopyTo(payload);
            manager.localBroadcasts.Add(new LocalBroadcast(component, message, payload, size));
        }
    }

    /// <summary>Logs a refusal and returns null, or starts the message's frame and returns its writer.</summary>
    private static NetWriter? BeginMessage(NetworkManager? manager, NetworkedComponent component, NetMessage message, FrameType type, string? refusal)
    {
        if (refusal is not null)
        {
            // While the client waits to rejoin, its own car's routine sends are expected to go nowhere.
            if (manager is not { IsReconnecting: true })
            {
                component.Log.Warning($"{(message.IsCommand ? "Command" : "Broadcast")} {message.Name} not sent: {refusal}.");
            }

            manager?.Trace?.Record(component.Time.Time, "send", 0, component.NetId, message.ClassName, "refused", message.Name, detail: refusal);
            return null;
        }

        var w = manager!.frameWriter.StartFrame(type);
        WriteAddress(w, component, message);
        manager.payloadStart = w.Length;
        return w;
    }

    /// <summary>The host's own client runs the broadcasts queued so far; ones they send wait for the next tick.</summary>
    private void RunLocalBroadcasts()
    {
        if (localBroadcasts.Count == 0)
        {
            return;
        }

        // Swapped, so broadcasts sent by these handlers (or a stop inside one) touch the other list.
        (localBroadcasts, runningBroadcasts) = (runningBroadcasts, localBroadcasts);
        try
        {
            for (var i = 0; i < runningBroadcasts.Count; i++)
            {
                var item = runningBroadcasts[i];
                try
                {
                    if (!IsClientActive || !item.Component.Exists())
                    {
                        continue;
                    }

                    reader.Reset(item.Payload, 0, item.Length);
                    Trace?.Record(Time.Time, "recv", 0, item.Component.NetId, item.Message.ClassName, "broadcast", item.Message.Name, size: item.Length);
                    if (!RunStub(item.Message, item.Component))
                    {
                        Log.Warning($"Broadcast {item.Message.Name} for the host's own client dropped: {reader.Error}.");
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(item.Payload);
                }
            }
        }
        finally
        {
            runningBroadcasts.Clear();
        }
    }

    /// <summary>
    /// A remote client gets the broadcasts sent in a scene ahead of the change to the next one, so the
    /// host's own client runs what is still queued before that scene goes, not inside the new one.
    /// </summary>
    private void OnSceneLoading(string sceneName)
    {
        if (!inert && IsServerActive)
        {
            RunLocalBroadcasts();
        }
    }

    internal void SendDisconnect(NetLink link, string reason, CloseReason code)
    {
        var w = frameWriter.StartFrame(FrameType.Disconnect);
        w.WriteString(reason);
        w.WriteByte((byte)code);
        w.EndFrame();
        link.Send(w.Written);
    }

    internal void ReturnLocalBroadcasts()
    {
        foreach (var item in localBroadcasts)
        {
            ArrayPool<byte>.Shared.Return(item.Payload);
        }

        localBroadcasts.Clear();
    }

    private static void WriteAddress(NetWriter w, NetworkedComponent component, NetMessage message)
    {
        w.WritePackedUInt(component.NetId);
        w.WritePackedUInt((uint)Math.Max(0, component.ComponentIndex));
        w.WriteUInt32(message.Id);
    }

    private bool EndFrameChecked(NetWriter w, NetMessage message)
    {
        w.EndFrame();
        if (w.Length - 4 > Settings.MaxFrameSize)
        {
            Log.Error($"{message} not sent: {w.Length - 4} bytes is over the frame limit of {Settings.MaxFrameSize}.");
            return false;
        }

        return true;
    }

    internal void Send(NetworkConnection connection, NetWriter w)
    {
        if (w.Length - 4 > Settings.MaxFrameSize)
        {
            Log.Error($"A message of {w.Length - 4} bytes to {connection} was not sent: over the frame limit of {Settings.MaxFrameSize}.");
            return;
        }

        connection.Link?.Batch(w.Written);
    }

    /// <summary>
    /// A client's frame, or the host's state tick: what each connection was sent since the last one goes
    /// out as one write. Between the host's ticks its connections only retry what a full socket left.
    /// </summary>
    private void FlushConnections(bool tick)
    {
        if (Client.Connection?.Link is { } toServer)
        {
            toServer.Flush();
        }

        foreach (var connection in Server.Connections)
        {
            if (tick)
            {
                connection.Link?.Flush();
            }
            else
            {
                connection.Link?.WriteWaiting();
            }
        }
    }
}
