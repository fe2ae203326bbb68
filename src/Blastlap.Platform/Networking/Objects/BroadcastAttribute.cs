namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// Marks the body of a broadcast, named after the broadcast with "Body" after it: for
/// <c>RpcFinishBody()</c> the build generates the sending stub <c>RpcFinish()</c> and the message
/// "RpcFinish". Messages are registered in declaration order.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class BroadcastAttribute : Attribute
{
}
