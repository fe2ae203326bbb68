using System.Buffers;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking;

/// <summary>Handling what the transport queued: connections coming and going, and every received frame.</summary>
public partial class NetworkManager
{
    private readonly List<string> hooksRan = new();

    private void HandleTransportEvents()
    {
        var session = transport!;
        drained.Clear();
        session.Drain(drained);
        for (var i = 0; i < drained.Count; i++)
        {
            var e = drained[i];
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
                        reader.Reset(e.Buffer!, 0, e.Length);
                        if (IsServerActive)
                        {
                            ServerReceived(e.Link!, e.Length);
                        }
                        else
                        {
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
    }

    /// <summary>Runs a receiving stub; false when its payload was malformed. A fault in game code is logged (or rethrown in tests).</summary>
    private bool RunStub(NetMessage message, NetworkedComponent component)
    {
        if (World.RethrowExceptions)
        {
            return message.Receive(component, reader);
        }

        try
        {
            return message.Receive(component, reader);
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled {e.GetType().Name} in {message} on {component.SceneObject.Name}: {e.Message}\n{e.StackTrace}");
            return true;
        }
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
