using System.Net;

namespace Blastlap.Platform.Networking.Discovery;

/// <summary>One received datagram: its bytes and where it came from.</summary>
public readonly record struct Datagram(byte[] Data, IPEndPoint Source);
