namespace Blastlap.Platform.Networking;

/// <summary>A message of the networked class <typeparamref name="TComp"/>; listed in its class table.</summary>
public abstract class NetMessage<TComp> : NetMessage
    where TComp : NetworkedComponent
{
    private protected NetMessage(string name, bool isCommand)
        : base(name, isCommand)
    {
    }

    /// <summary>The writer for the arguments, or null when the layer refused to send (already logged).</summary>
    private protected static NetWriter? BeginCommand(TComp component, NetMessage message) =>
        NetworkManager.BeginCommand(component, message);

    private protected static void EndCommand(TComp component, NetMessage message) =>
        NetworkManager.EndCommand(component, message);

    private protected static NetWriter? BeginBroadcast(TComp component, NetMessage message) =>
        NetworkManager.BeginBroadcast(component, message);

    private protected static void EndBroadcast(TComp component, NetMessage message) =>
        NetworkManager.EndBroadcast(component, message);
}
