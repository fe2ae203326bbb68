using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// The server's network ticks: on a fixed grid of real time, each component whose send interval has
/// passed and that has changes goes to every client observing it as one delta, a tick's deltas to one
/// connection as entries of one state frame.
/// </summary>
internal sealed class StateSender
{
    private readonly NetworkManager manager;
    private readonly NetWriter stateWriter = new(1024);
    private double nextStateTick = double.NegativeInfinity;

    public StateSender(NetworkManager manager) => this.manager = manager;

    /// <summary>The host's state ticks so far.</summary>
    public long StateTicks { get; private set; }

    /// <summary>The unscaled time from which the next state tick is due.</summary>
    public double NextStateTick => nextStateTick;

    private List<NetworkConnection> Connections => manager.Server.Connections;

    /// <summary>
    /// True once per state tick: real time, on a fixed grid, so the deltas of every component leave
    /// together instead of each on its own clock.
    /// </summary>
    public bool StateTickDue()
    {
        var now = manager.Time.UnscaledTime;
        if (now < nextStateTick)
        {
            return false;
        }

        // On the grid while frames keep up; a stall restarts it rather than bursting to catch up.
        var interval = manager.StateTickInterval;
        nextStateTick = now >= nextStateTick + interval ? now + interval : nextStateTick + interval;
        StateTicks++;
        return true;
    }

    /// <summary>On a state tick: each component whose send interval has passed and that has changes goes out as one delta.</summary>
    public void SendState()
    {
        var now = manager.Time.Time;
        // Ticks land on the first frame after each grid point, so their spacing wobbles by up to a frame.
        var slack = Math.Min(manager.Time.DeltaTime, manager.StateTickInterval / 2);
        var spawned = manager.Spawner.Spawned;
        for (var i = spawned.Count - 1; i >= 0; i--)
        {
            var networkObject = spawned[i];
            if (!networkObject.Exists())
            {
                manager.Spawner.Vanished(networkObject);
                continue;
            }

            var components = networkObject.NetworkedComponents;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component.IsDestroyed || now - component.LastSendTime + slack < component.SendInterval || !component.HasChanges)
                {
                    continue;
                }

                SendDelta(networkObject, component);

                component.ClearChanges();
                component.LastSendTime = now;
            }
        }

        EndStateFrames();
    }

    private void SendDelta(NetworkObject networkObject, NetworkedComponent component)
    {
        if (!IsObserved(networkObject.NetId))
        {
            return;
        }

        stateWriter.Reset();
        component.WriteDelta(stateWriter);
        var caughtUp = false;
        foreach (var connection in Connections)
        {
            if (!connection.Observing.Contains(networkObject.NetId))
            {
                continue;
            }

            if (HoldsSomeOf(connection, component))
            {
                caughtUp = true;
                continue;
            }

            AddToStateFrame(connection, networkObject, component, stateWriter.Written);
            manager.Trace?.Record(manager.Time.Time, "send", connection.Id, networkObject.NetId, component.NetClass.Name, "delta", mask: component.ChangeMask, size: stateWriter.Length);
        }

        if (caughtUp)
        {
            SendDeltaToCaughtUp(networkObject, component);
        }
    }

    /// <summary>Peers that joined within the send interval already hold some of the changes: each gets only the rest.</summary>
    private void SendDeltaToCaughtUp(NetworkObject networkObject, NetworkedComponent component)
    {
        foreach (var connection in Connections)
        {
            if (!connection.Observing.Contains(networkObject.NetId) || !HoldsSomeOf(connection, component))
            {
                continue;
            }

            var held = connection.HeldListChanges;
            var heldVariables = connection.HeldVariableChanges.Remove(component, out var mark) ? component.HeldVariables(mark) : 0;
            if (component.HasChangesFor(held, heldVariables))
            {
                stateWriter.Reset();
                component.WriteDelta(stateWriter, held, heldVariables);
                AddToStateFrame(connection, networkObject, component, stateWriter.Written);
                manager.Trace?.Record(manager.Time.Time, "send", connection.Id, networkObject.NetId, component.NetClass.Name, "delta", mask: component.ChangeMask & ~heldVariables, size: stateWriter.Length);
            }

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
        if (connection.Link is null)
        {
            return;
        }

        var w = connection.StateFrame;
        const int LongestAddress = 15;
        if (w.Length > 0 && w.Length - 4 + LongestAddress + delta.Length > manager.Settings.MaxFrameSize)
        {
            EndStateFrame(connection);
        }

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
        foreach (var connection in Connections)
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
        manager.Send(connection, w);
        w.Reset();
    }

    private bool IsObserved(uint netId)
    {
        foreach (var connection in Connections)
        {
            if (connection.Observing.Contains(netId))
            {
                return true;
            }
        }

        return false;
    }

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
}
