using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// A command or broadcast of the networked class <typeparamref name="TComp"/>. The build generates one
/// for each <see cref="CommandAttribute"/> or <see cref="BroadcastAttribute"/> method, with the reader
/// that takes the arguments from a payload and runs the body, and the sending stub around
/// <see cref="Begin"/> and <see cref="Send"/>.
/// </summary>
public sealed class NetMessage<TComp> : NetMessage
    where TComp : NetworkedComponent
{
    private readonly Func<TComp, NetReader, bool> readAndRun;

    /// <param name="readAndRun">Reads the arguments in order, checks <see cref="NetMessage.Complete"/>, runs the body; false when malformed.</param>
    public NetMessage(string name, bool isCommand, Func<TComp, NetReader, bool> readAndRun, bool hostOnly = false)
        : base(name, isCommand)
    {
        this.readAndRun = readAndRun;
        HostOnly = hostOnly;
    }

    /// <summary>
    /// Starts the payload, or null when the layer refuses to send (it logged why). A command's stub
    /// runs the body itself on a server object and never calls this; a broadcast's never runs the body.
    /// </summary>
    public NetWriter? Begin(TComp component)
    {
        var side = component.Side;
        if (side is null)
        {
            LogNotSent(component, IsCommand ? (HostOnly ? OnlyHostRefusal : NoClientRefusal) : NoServerRefusal);
            return null;
        }

        return IsCommand ? side.BeginCommand(component, this) : side.BeginBroadcast(component, this);
    }

    /// <summary>Sends the payload written since <see cref="Begin"/>.</summary>
    public void Send(TComp component)
    {
        var side = component.Side!;
        if (IsCommand)
        {
            side.EndCommand(component, this);
        }
        else
        {
            side.EndBroadcast(component, this);
        }
    }

    private protected override bool ReadAndRun(NetworkedComponent component, NetReader reader) => readAndRun((TComp)component, reader);
}
