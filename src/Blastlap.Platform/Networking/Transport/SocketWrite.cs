using System.Net.Sockets;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>One non-blocking write to a connection's socket: how many bytes it took, and its error (<see cref="SocketError.WouldBlock"/> when full).</summary>
internal delegate int SocketWrite(ReadOnlySpan<byte> bytes, out SocketError error);
