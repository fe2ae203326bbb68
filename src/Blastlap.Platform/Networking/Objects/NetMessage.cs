using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>A command or broadcast of a networked class: its name, its identity and its receiving stub.</summary>
public abstract class NetMessage
{
    // Why a message is not sent, in the warning that says so.
    internal const string OnlyHostRefusal = "only the host calls it";
    internal const string NoClientRefusal = "no client is active";
    internal const string NoServerRefusal = "the server is not active";

    private protected NetMessage(string name, bool isCommand)
    {
        Name = name;
        IsCommand = isCommand;
    }

    public string Name { get; }

    public bool IsCommand { get; }

    /// <summary>A command that only the host calls: the server refuses it from a remote peer.</summary>
    public bool HostOnly { get; private protected init; }

    /// <summary>Set when the class table registers the message.</summary>
    public string ClassName { get; private set; } = "";

    /// <summary>From the class and message names; the same on every peer.</summary>
    public uint Id { get; private set; }

    /// <summary>The fixed text a receiving stub logs when called on the wrong side.</summary>
    public string WrongSideText => IsCommand ? $"Command {Name} called on client." : $"RPC {Name} called on server.";

    internal void Register(string className)
    {
        if (ClassName.Length != 0)
        {
            throw new InvalidOperationException($"{Name} is already registered with {ClassName}.");
        }

        ClassName = className;
        Id = MessageId.Of(className, Name);
    }

    /// <summary>
    /// The receiving stub: on the wrong side logs the fixed text and reads nothing; otherwise reads the
    /// arguments and runs the body. False when the payload was malformed (nothing ran).
    /// </summary>
    internal bool Receive(NetworkedComponent component, NetReader reader)
    {
        if (IsCommand ? !component.IsServer : !component.IsClient)
        {
            component.Log.Error(WrongSideText);
            return true;
        }

        return ReadAndRun(component, reader);
    }

    /// <summary>Warns that this message was not sent, and why.</summary>
    internal void LogNotSent(NetworkedComponent component, string refusal) =>
        component.Log.Warning($"{(IsCommand ? "Command" : "Broadcast")} {Name} not sent: {refusal}.");

    private protected abstract bool ReadAndRun(NetworkedComponent component, NetReader reader);

    /// <summary>Arguments read whole and nothing after them.</summary>
    public static bool Complete(NetReader reader)
    {
        if (!reader.Failed && !reader.IsAtEnd)
        {
            reader.Fail($"{reader.Remaining} bytes after the last argument");
        }

        return !reader.Failed;
    }

    public override string ToString() => $"{ClassName}.{Name}";
}
