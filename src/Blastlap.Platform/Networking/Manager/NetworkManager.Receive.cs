using System.Buffers;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>Handling what the transport queued: connections coming and going, and every received frame.</summary>
public partial class NetworkManager
{
    private readonly List<string> hooksRan = new();

    // Events of connections that used up their share of a frame, in order, for the next frames.
    private readonly List<TransportEvent> carried = new();
    private NetTransport? carriedSession;
    private long receiveFrame;

    private void HandleTransportEvents()
    {
        var session = transport!;
        drained.Clear();
        if (carriedSession != session)
        {
            ReturnCarried();
            carriedSession = session;
        }

        drained.AddRange(carried);
        carried.Clear();
        session.Drain(drained);
        receiveFrame++;
        var heardHost = false;
        for (var i = 0; i < drained.Count; i++)
        {
            var e = drained[i];
            if (transport == session && IsServerActive && Throttle(e))
            {
                carried.Add(e);
                continue;
            }

            try
            {
                // A stop inside a handler ends this session; what it had queued no longer applies.
                if (transport != session)
                {
                    continue;
                }

                switch (e.Kind)
                {
                    case TransportEventKind.Log:
                        if (e.IsWarning)
                        {
                            Log.Warning(e.Text ?? "");
                        }
                        else
                        {
                            Log.Info(e.Text ?? "");
                        }

                        break;
                    case TransportEventKind.Connected:
                        if (IsServerActive)
                        {
                            ServerConnected(e.Link!);
                        }
                        else
                        {
                            ClientConnected(e.Link!);
                        }

                        break;
                    case TransportEventKind.Disconnected:
                        if (IsServerActive)
                        {
                            ServerDisconnected(e.Link!, e.Text ?? "closed");
                        }
                        else
                        {
                            ClientDisconnected(e.Link, e.Text ?? "closed");
                        }

                        break;
                    case TransportEventKind.Data:
                        if (IsServerActive && Discardable(e.Link))
                        {
                            break;
                        }

                        reader.Reset(e.Buffer!, 0, e.Length);
                        if (IsServerActive)
                        {
                            ServerReceived(e.Link!, e.Length);
                        }
                        else
                        {
                            heardHost = true;
                            ClientReceived(e.Length);
                        }

                        break;
                }
            }
            finally
            {
                if (e.Buffer is not null)
                {
                    e.Link?.Handled(e.Length);
                    ArrayPool<byte>.Shared.Return(e.Buffer);
                }
            }
        }

        drained.Clear();
        if (transport == session && IsServerActive)
        {
            CloseBudgetSeconds();
        }

        if (heardHost)
        {
            // The host writes once per tick, so what arrived in one frame is one of its ticks.
            HostTicks++;
        }
    }

    /// <summary>
    /// One connection gets at most <see cref="NetSettings.MaxMessagesPerFrame"/> messages handled per frame, so
    /// a burst cannot stall the frame of everyone else; once its share is used, everything after it from
    /// that link (its leaving too) waits, in order.
    /// </summary>
    private bool Throttle(in TransportEvent e)
    {
        if (e.Link?.Owner is not NetworkConnection connection)
        {
            return false;
        }

        if (e.Kind == TransportEventKind.Data && Discardable(e.Link))
        {
            return false;
        }

        if (connection.ThrottledFrame == receiveFrame)
        {
            return true;
        }

        if (e.Kind != TransportEventKind.Data)
        {
            return false;
        }

        if (connection.CountedFrame != receiveFrame)
        {
            connection.CountedFrame = receiveFrame;
            connection.FrameMessages = 0;
        }

        if (connection.FrameMessages >= Math.Max(1, Settings.MaxMessagesPerFrame))
        {
            connection.ThrottledFrame = receiveFrame;
            return true;
        }

        connection.FrameMessages++;
        return false;
    }

    /// <summary>What a flooder still has waiting, once it is being closed, is dropped unread and costs no share of a frame.</summary>
    private static bool Discardable(NetLink? link) =>
        link?.Owner is NetworkConnection connection && (connection.Budget.Closing || (link.IsClosed && connection.ThrottledFrame >= 0));

    /// <summary>Once a second per connection: one line for what its budget dropped, and closing one that keeps flooding.</summary>
    private void CloseBudgetSeconds()
    {
        var now = Time.RealTime;
        for (var i = 0; i < connections.Count; i++)
        {
            var connection = connections[i];
            if (connection.IsLocal)
            {
                continue;
            }

            var dropped = connection.Budget.Tick(now);
            if (dropped == 0 || connection.Budget.Closing)
            {
                continue;
            }

            Log.Warning($"Dropped {dropped} messages from {connection}: more than {Settings.MaxMessagesPerSecond} a second.");
            if (connection.Budget.SecondsOver >= Settings.MaxSecondsOverBudget)
            {
                connection.Budget.Closing = true;
                Log.Warning($"{connection} sent more than {Settings.MaxMessagesPerSecond} messages a second for {connection.Budget.SecondsOver} s; disconnecting it.");
                Disconnect(connection, "it sent more messages than the game allows");
            }
        }
    }

    private void ReturnCarried()
    {
        foreach (var e in carried)
        {
            if (e.Buffer is not null)
            {
                e.Link?.Handled(e.Length);
                ArrayPool<byte>.Shared.Return(e.Buffer);
            }
        }

        carried.Clear();
    }

    /// <summary>Runs a receiving stub; false when its payload was malformed. A fault in game code is logged (or rethrown in tests).</summary>
    private bool RunStub(NetMessage message, NetworkedComponent component)
    {
        return World.Guard(
            (message, component, reader),
            static s => s.message.Receive(s.component, s.reader),
            static s => $"in {s.message} on {s.component.SceneObject.Name}",
            true);
    }

    /// <summary>Finds the addressed component and message of a command or broadcast frame; null (logged) when there is none.</summary>
    private NetworkedComponent? Address(NetworkObject networkObject, uint index, uint messageId, bool command, out NetMessage? message)
    {
        message = null;
        var component = networkObject.ComponentAt((int)Math.Min(index, int.MaxValue));
        if (component is null || component.IsDestroyed)
        {
            Log.Warning($"Message for component {index} of {networkObject.SceneObject.Name} ({networkObject.NetId}), which has no such component, dropped.");
            return null;
        }

        message = component.NetClass.FindMessage(messageId);
        if (message is null || message.IsCommand != command)
        {
            Log.Warning($"Unknown {(command ? "command" : "broadcast")} 0x{messageId:X8} for {component.NetClass.Name} on {networkObject.SceneObject.Name} dropped.");
            message = null;
            return null;
        }

        return component;
    }

    private string TypeName(FrameType type) => Enum.IsDefined(type) ? type.ToString() : ((byte)type).ToString();

    private void TraceReceive(int peer, uint netId, string? className, string kind, string? message, int size, ulong? mask = null, bool withHooks = false) =>
        Trace?.Record(Time.Time, "recv", peer, netId, className, kind, message, mask, size, withHooks ? hooksRan.ToArray() : null);

    /// <summary>The hooks list to fill while reading state, only when tracing.</summary>
    private List<string>? HookLog()
    {
        if (Trace is null)
        {
            return null;
        }

        hooksRan.Clear();
        return hooksRan;
    }

    /// <summary>A reason as the end of a log line: one full stop, whether or not the reason brought its own.</summary>
    private static string Sentence(string reason) => reason.EndsWith('.') ? reason : reason + ".";
}
