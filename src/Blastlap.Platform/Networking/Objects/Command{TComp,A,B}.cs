namespace Blastlap.Platform.Networking;

/// <summary>A command: code on the owning peer asks the server to run the body on the server's copy.</summary>
public sealed class Command<TComp, A, B> : NetMessage<TComp>
    where TComp : NetworkedComponent
{
    private readonly NetCodec<A> codecA;
    private readonly NetCodec<B> codecB;
    private readonly Action<TComp, A, B> body;

    public Command(string name, NetCodec<A> codecA, NetCodec<B> codecB, Action<TComp, A, B> body, bool hostOnly = false)
        : base(name, isCommand: true)
    {
        this.codecA = codecA;
        this.codecB = codecB;
        this.body = body;
        HostOnly = hostOnly;
    }

    /// <summary>
    /// The sending stub. On a server object (the host: every object) the body runs at once as a plain
    /// call; otherwise the arguments go to the server, if the layer allows (else it logs the refusal).
    /// </summary>
    public void Call(TComp component, A a, B b)
    {
        if (component.IsServerObject)
        {
            body(component, a, b);
            return;
        }

        var w = NetworkManager.BeginCommand(component, this);
        if (w is null)
        {
            return;
        }

        codecA.Write(w, a);
        codecB.Write(w, b);
        NetworkManager.EndCommand(component, this);
    }

    private protected override bool ReadAndRun(NetworkedComponent component, NetReader reader)
    {
        var a = codecA.Read(reader);
        var b = codecB.Read(reader);
        if (!Complete(reader))
        {
            return false;
        }

        body((TComp)component, a, b);
        return true;
    }
}
