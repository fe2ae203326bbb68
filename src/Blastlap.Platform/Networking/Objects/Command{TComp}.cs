namespace Blastlap.Platform.Networking;

/// <summary>A command: code on the owning peer asks the server to run the body on the server's copy.</summary>
public sealed class Command<TComp> : NetMessage<TComp>
    where TComp : NetworkedComponent
{
    private readonly Action<TComp> body;

    public Command(string name, Action<TComp> body, bool hostOnly = false)
        : base(name, isCommand: true)
    {
        this.body = body;
        HostOnly = hostOnly;
    }

    /// <summary>
    /// The sending stub. On a server object (the host: every object) the body runs at once as a plain
    /// call; otherwise the arguments go to the server, if the layer allows (else it logs the refusal).
    /// </summary>
    public void Call(TComp component)
    {
        if (component.IsServerObject)
        {
            body(component);
            return;
        }

        var w = NetworkManager.BeginCommand(component, this);
        if (w is null)
        {
            return;
        }

        NetworkManager.EndCommand(component, this);
    }

    private protected override bool ReadAndRun(NetworkedComponent component, NetReader reader)
    {
        if (!Complete(reader))
        {
            return false;
        }

        body((TComp)component);
        return true;
    }
}
