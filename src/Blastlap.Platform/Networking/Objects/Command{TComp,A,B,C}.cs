namespace Blastlap.Platform.Networking;

/// <summary>A command: code on the owning peer asks the server to run the body on the server's copy.</summary>
public sealed class Command<TComp, A, B, C> : NetMessage<TComp>
    where TComp : NetworkedComponent
{
    private readonly NetCodec<A> codecA;
    private readonly NetCodec<B> codecB;
    private readonly NetCodec<C> codecC;
    private readonly Action<TComp, A, B, C> body;

    public Command(string name, NetCodec<A> codecA, NetCodec<B> codecB, NetCodec<C> codecC, Action<TComp, A, B, C> body, bool hostOnly = false)
        : base(name, isCommand: true)
    {
        this.codecA = codecA;
        this.codecB = codecB;
        this.codecC = codecC;
        this.body = body;
        HostOnly = hostOnly;
    }

    /// <summary>
    /// The sending stub. On a server object (the host: every object) the body runs at once as a plain
    /// call; otherwise the arguments go to the server, if the layer allows (else it logs the refusal).
    /// </summary>
    public void Call(TComp component, A a, B b, C c)
    {
        if (component.IsServerObject)
        {
            body(component, a, b, c);
            return;
        }

        var w = NetworkManager.BeginCommand(component, this);
        if (w is null)
        {
            return;
        }

        codecA.Write(w, a);
        codecB.Write(w, b);
        codecC.Write(w, c);
        NetworkManager.EndCommand(component, this);
    }

    private protected override bool ReadAndRun(NetworkedComponent component, NetReader reader)
    {
        var a = codecA.Read(reader);
        var b = codecB.Read(reader);
        var c = codecC.Read(reader);
        if (!Complete(reader))
        {
            return false;
        }

        body((TComp)component, a, b, c);
        return true;
    }
}
