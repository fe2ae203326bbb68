namespace Blastlap.Platform.Networking;

/// <summary>A command: code on the owning peer asks the server to run the body on the server's copy.</summary>
public sealed class Command<TComp, A> : NetMessage<TComp>
    where TComp : NetworkedComponent
{
    private readonly NetCodec<A> codecA;
    private readonly Action<TComp, A> body;

    public Command(string name, NetCodec<A> codecA, Action<TComp, A> body, bool hostOnly = false)
        : base(name, isCommand: true)
    {
        this.codecA = codecA;
        this.body = body;
        HostOnly = hostOnly;
    }

    /// <summary>
    /// The sending stub. On a server object (the host: every object) the body runs at once as a plain
    /// call; otherwise the arguments go to the server, if the layer allows (else it logs the refusal).
    /// </summary>
    public void Call(TComp component, A a)
    {
        if (component.IsServerObject)
        {
            body(component, a);
            return;
        }

        var w = NetworkManager.BeginCommand(component, this);
        if (w is null)
        {
            return;
        }

        codecA.Write(w, a);
        NetworkManager.EndCommand(component, this);
    }

    private protected override bool ReadAndRun(NetworkedComponent component, NetReader reader)
    {
        var a = codecA.Read(reader);
        if (!Complete(reader))
        {
            return false;
        }

        body((TComp)component, a);
        return true;
    }
}
