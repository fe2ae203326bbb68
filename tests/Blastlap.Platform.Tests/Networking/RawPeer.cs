using System.Buffers.Binary;
using System.Net.Sockets;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A hand-driven socket that speaks (or breaks) the frame format, for hostile-input tests.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10000 };

    /// <param name="from">A loopback address to connect from (127.0.0.2 looks like another machine); 127.0.0.1 when not given.</param>
    /// <param name="receiveBuffer">A fixed receive buffer in bytes, so a peer that stops reading fills it soon; the system's growing one when not given.</param>
    public RawPeer(int port, string? from = null, int? receiveBuffer = null)
    {
        if (receiveBuffer is { } size)
        {
            socket.ReceiveBufferSize = size;
        }

        if (from is not null)
        {
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
        }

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

    /// <summary>This end's port, as the host names the connection.</summary>
    public int LocalPort => ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>Says hello, loads the host's scene and returns the network id of the player object the host makes for it.</summary>
    public uint JoinAsPlayer(LoopbackRig rig)
    {
        Send(Hello());
        if (ReadFrame(rig) is not [(byte)FrameType.Welcome, ..])
        {
            throw new InvalidOperationException("no welcome");
        }

        while (true)
        {
            var frame = ReadFrame(rig) ?? throw new InvalidOperationException("closed before its player object came");
            if (frame[0] == (byte)FrameType.SceneChange)
            {
                // Says it has loaded whatever scene the host names.
                var scene = new NetReader(frame);
                scene.ReadByte();
                var name = scene.ReadString();
                Send(Frame(FrameType.ClientReady, w => w.WriteString(name)));
                continue;
            }

            if (frame[0] != (byte)FrameType.Spawn)
            {
                continue;
            }

            var r = new NetReader(frame);
            r.ReadByte();
            var netId = r.ReadPackedUInt();
            r.ReadString();
            r.ReadVector3();
            r.ReadQuaternion();
            if ((r.ReadByte() & 2) != 0)
            {
                return netId;
            }
        }
    }

    /// <summary>A command frame for a component of an object, with its payload.</summary>
    public static byte[] Command(uint netId, uint component, uint messageId, Action<NetWriter>? payload = null) => Frame(FrameType.Command, w =>
    {
        w.WritePackedUInt(netId);
        w.WritePackedUInt(component);
        w.WriteUInt32(messageId);
        payload?.Invoke(w);
    });

    /// <summary>True when the next frames (pings skipped) hold a goodbye with this reason, and then the close.</summary>
    public bool ToldToLeave(string reason, LoopbackRig rig)
    {
        while (ReadFrame(rig) is { } frame)
        {
            if (frame[0] == (byte)FrameType.Disconnect)
            {
                var r = new NetReader(frame);
                r.ReadByte();
                return r.ReadString() == reason && ClosedByPeer();
            }
        }

        return false;
    }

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
