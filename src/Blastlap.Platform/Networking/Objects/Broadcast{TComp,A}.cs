namespace Blastlap.Platform.Networking;

/// <summary>A broadcast: the server has every client, its own included, run the body on its copy.</summary>
public sealed class Broadcast<TComp, A> : NetMessage<TComp>
    where TComp : NetworkedComponent
{
    private readonly NetCodec<A> codecA;
    private readonly Action<TComp, A> body;

    public Broadcast(string name, NetCodec<A> codecA, Action<TComp, A> body)
        : base(name, isCommand: false)
    {
        this.codecA = codecA;
        this.body = body;
    }

    /// <summary>
    /// The sending stub. Never runs the body here: remote clients run it when it arrives, the host's
    /// own client in the network manager's late frame tick, after that tick's state send.
    /// </summary>
    public void Send(TComp component, A a)
    {
        var w = NetworkManager.BeginBroadcast(component, this);
        if (w is null)
        {
            return;
        }

        codecA.Write(w, a);
        NetworkManager.EndBroadcast(component, this);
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
