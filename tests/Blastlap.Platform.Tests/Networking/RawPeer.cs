using System.Buffers.Binary;
using System.Net.Sockets;
using Blastlap.Platform.Networking;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A hand-driven socket that speaks (or breaks) the frame format, for hostile-input tests.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10000 };

    public RawPeer(int port)
    {
        socket.Connect("127.0.0.1", port);
    }

    public static byte[] Frame(FrameType type, Action<NetWriter>? body = null)
    {
        var w = new NetWriter();
        w.WriteUInt32(0);
        w.WriteByte((byte)type);
        body?.Invoke(w);
        var bytes = w.Written.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)(bytes.Length - 4));
        return bytes;
    }

    public static byte[] Hello(uint version = Protocol.Version) => Frame(FrameType.Hello, w =>
    {
        w.WriteUInt32(Protocol.Magic);
        w.WritePackedUInt(version);
    });

    public void Send(byte[] bytes) => socket.Send(bytes);

    /// <summary>Reads one frame body (type byte first), skipping pings; null when the peer closed. Steps the rig while nothing has arrived.</summary>
    public byte[]? ReadFrame(LoopbackRig? rig = null)
    {
        while (true)
        {
            if (rig is not null)
            {
                rig.StepUntil(() => socket.Available > 0);
            }

            var header = new byte[4];
            if (!ReadExactly(header))
            {
                return null;
            }

            var body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header)];
            if (!ReadExactly(body))
            {
                return null;
            }

            if (body[0] != (byte)FrameType.Ping)
            {
                return body;
            }
        }
    }

    /// <summary>Says hello and returns the host's answer.</summary>
    public byte[]? Handshake()
    {
        Send(Hello());
        return ReadFrame();
    }

    /// <summary>True once the peer has closed the connection (reads until then, skipping what it sends).</summary>
    public bool ClosedByPeer()
    {
        try
        {
            while (ReadFrame() is not null)
            {
            }

            return true;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose() => socket.Dispose();

    private bool ReadExactly(byte[] into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = socket.Receive(into, got, into.Length - got, SocketFlags.None);
            if (n == 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }
}
