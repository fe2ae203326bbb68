using System.Buffers;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>Handling what the transport queued: connections coming and going, and every received frame.</summary>
public partial class NetworkManager
{
    private readonly List<TransportEvent> drained = new();
    private readonly NetReader reader = new();
    private readonly List<string> hooksRan = new();

    // Events of connections that used up their share of a frame, in order, for the next frames.
    private readonly List<TransportEvent> carried = new();
    private NetTransport? carriedSession;
    private long receiveFrame;

    /// <summary>Reads every received frame and the host's own broadcasts, one at a time.</summary>
    internal NetReader Reader => reader;

    private void HandleTransportEvents()
    {
        var session = Transport!;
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
            if (Transport == session && IsServerActive && Server.Throttle(e, receiveFrame))
            {
                carried.Add(e);
                continue;
            }

            try
            {
                // A stop inside a handler ends this session; what it had queued no longer applies.
                if (Transport != session)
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
                            Server.Connected(e.Link!);
                        }
                        else
                        {
                            Client.Connected(e.Link!);
                        }

                        break;
                    case TransportEventKind.Disconnected:
                        if (IsServerActive)
                        {
                            Server.Disconnected(e.Link!, e.Text ?? "closed");
                        }
                        else
                        {
                            Client.Disconnected(e.Link, e.Text ?? "closed");
                        }

                        break;
                    case TransportEventKind.Data:
                        if (IsServerActive && ServerSession.Discardable(e.Link))
                        {
                            break;
                        }

                        reader.Reset(e.Buffer!, 0, e.Length);
                        if (IsServerActive)
                        {
                            Server.Received(e.Link!, e.Length);
                        }
                        else
                        {
                            heardHost = true;
                            Client.Received(e.Length);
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
        if (Transport == session && IsServerActive)
        {
            Server.CloseBudgetSeconds();
        }

        if (heardHost)
        {
            // The host writes once per tick, so what arrived in one frame is one of its ticks.
            Client.HeardHost();
        }
    }

    internal void ReturnCarried()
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
    internal bool RunStub(NetMessage message, NetworkedComponent component)
    {
        return World.Guard(
            (message, component, reader),
            static s => s.message.Receive(s.component, s.reader),
            static s => $"in {s.message} on {s.component.SceneObject.Name}",
            true);
    }

    /// <summary>Finds the addressed component and message of a command or broadcast frame; null (logged) when there is none.</summary>
    internal NetworkedComponent? Address(NetworkObject networkObject, uint index, uint messageId, bool command, out NetMessage? message)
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

    internal static string TypeName(FrameType type) => Enum.IsDefined(type) ? type.ToString() : ((byte)type).ToString();

    internal void TraceReceive(int peer, uint netId, string? className, string kind, string? message, int size, ulong? mask = null, bool withHooks = false) =>
        Trace?.Record(Time.Time, "recv", peer, netId, className, kind, message, mask, size, withHooks ? hooksRan.ToArray() : null);

    /// <summary>The hooks list to fill while reading state, only when tracing.</summary>
    internal List<string>? HookLog()
    {
        if (Trace is null)
        {
            return null;
        }

        hooksRan.Clear();
        return hooksRan;
    }

    /// <summary>A reason as the end of a log line: one full stop, whether or not the reason brought its own.</summary>
    internal static string Sentence(string reason) => reason.EndsWith('.') ? reason : reason + ".";
}
