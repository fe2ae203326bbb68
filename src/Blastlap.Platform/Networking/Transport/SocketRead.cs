using System.Net.Sockets;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>One non-blocking read from a connection's socket: how many bytes it gave (0: the peer closed), and its error (<see cref="SocketError.WouldBlock"/> when empty).</summary>
internal delegate int SocketRead(Span<byte> into, out SocketError error);
