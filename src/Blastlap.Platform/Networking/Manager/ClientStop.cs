using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// Why this peer's client stopped without the player stopping it: the kind, the address it joined
/// ("127.0.0.1:7777"), whether it had got in, and the host's own words where it gave some (made
/// printable and short, since they come from the network).
/// </summary>
public sealed record ClientStop(ClientStopKind Kind, string Address, bool WasJoined, string? HostWords);
