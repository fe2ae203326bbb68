using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>A broadcast waiting for the host's own client, with its payload in a pooled buffer.</summary>
internal readonly record struct LocalBroadcast(NetworkedComponent Component, NetMessage Message, byte[] Payload, int Length);
