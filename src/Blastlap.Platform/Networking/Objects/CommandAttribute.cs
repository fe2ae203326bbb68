namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// Marks the body of a command, named after the command with "Body" after it: for
/// <c>CmdAddLapsBody(int laps)</c> the build generates the sending stub <c>CmdAddLaps(int laps)</c>
/// and the message "CmdAddLaps". Messages are registered in declaration order.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class CommandAttribute : Attribute
{
    /// <summary>Only the host calls it: the server refuses it from a remote peer and a client never sends it.</summary>
    public bool HostOnly { get; set; }
}
