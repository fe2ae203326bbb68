namespace Blastlap.Platform.Networking;

/// <summary>A broadcast: the server has every client, its own included, run the body on its copy.</summary>
public sealed class Broadcast<TComp, A, B, C> : NetMessage<TComp>
    where TComp : NetworkedComponent
{
    private readonly NetCodec<A> codecA;
    private readonly NetCodec<B> codecB;
    private readonly NetCodec<C> codecC;
    private readonly Action<TComp, A, B, C> body;

    public Broadcast(string name, NetCodec<A> codecA, NetCodec<B> codecB, NetCodec<C> codecC, Action<TComp, A, B, C> body)
        : base(name, isCommand: false)
    {
        this.codecA = codecA;
        this.codecB = codecB;
        this.codecC = codecC;
        this.body = body;
    }

    /// <summary>
    /// The sending stub. Never runs the body here: remote clients run it when it arrives, the host's
    /// own client in the network manager's late frame tick, after that tick's state send.
    /// </summary>
    public void Send(TComp component, A a, B b, C c)
    {
        var w = NetworkManager.BeginBroadcast(component, this);
        if (w is null)
        {
            return;
        }

        codecA.Write(w, a);
        codecB.Write(w, b);
        codecC.Write(w, c);
        NetworkManager.EndBroadcast(component, this);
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
