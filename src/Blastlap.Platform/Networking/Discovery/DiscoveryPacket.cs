using System.Buffers.Binary;
using System.Text;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Discovery;

/// <summary>
/// The discovery datagram: a 4-byte magic, the protocol version (both little-endian) and a kind byte,
/// the header every version keeps so a player can be told a game needs another version; then, for an
/// announcement or answer, the TCP port, players, limit, race-running flag and two short UTF-8 texts
/// (host name, racetrack), each after its byte length.
/// </summary>
public static class DiscoveryPacket
{
    /// <summary>"BLPD": tells our datagrams apart from anything else on the port.</summary>
    public const uint Magic = 0x44504C42;

    public const int HeaderSize = 9;

    /// <summary>Anything longer is not ours; real announcements stay far below it.</summary>
    public const int MaxSize = 512;

    public const int MaxNameBytes = 96;

    public const int MaxRacetrackBytes = 64;

    /// <summary>The most players a lobby holds (the grid's slots); a game that claims more is forged.</summary>
    public const int MaxPlayers = 8;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Query() => Header(DiscoveryKind.Query, Protocol.Version, HeaderSize);

    /// <summary>An announcement or answer; texts too long are cut on a character boundary.</summary>
    public static byte[] Game(DiscoveryKind kind, GameAnnouncement game)
    {
        var name = Cut(game.HostName, MaxNameBytes);
        var track = Cut(game.Racetrack, MaxRacetrackBytes);
        var data = Header(kind, game.Version, HeaderSize + 5 + 1 + name.Length + 1 + track.Length);
        var at = HeaderSize;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at), (ushort)Math.Clamp(game.Port, 0, ushort.MaxValue));
        data[at + 2] = (byte)Math.Clamp(game.Players, 0, byte.MaxValue);
        data[at + 3] = (byte)Math.Clamp(game.MaxPlayers, 0, byte.MaxValue);
        data[at + 4] = game.RaceRunning ? (byte)1 : (byte)0;
        at += 5;
        data[at++] = (byte)name.Length;
        name.CopyTo(data, at);
        at += name.Length;
        data[at++] = (byte)track.Length;
        track.CopyTo(data, at);
        return data;
    }

    /// <summary>The kind and version of a datagram with our header; false for anything else.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out DiscoveryKind kind, out uint version)
    {
        kind = default;
        version = 0;
        if (data.Length < HeaderSize || data.Length > MaxSize || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic)
        {
            return false;
        }

        version = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        kind = (DiscoveryKind)data[8];
        return kind is DiscoveryKind.Announcement or DiscoveryKind.Query or DiscoveryKind.Answer;
    }

    /// <summary>
    /// Reads an announcement or answer. A datagram of another version whose body does not read as
    /// this version's still gives its version, with empty texts, so the player sees what it needs.
    /// </summary>
    public static bool TryReadGame(ReadOnlySpan<byte> data, out GameAnnouncement? game)
    {
        game = null;
        if (!TryReadHeader(data, out var kind, out var version) || kind == DiscoveryKind.Query)
        {
            return false;
        }

        if (TryReadBody(data[HeaderSize..], version, out game))
        {
            return true;
        }

        if (version != Protocol.Version)
        {
            game = new GameAnnouncement(version, 0, string.Empty, 0, 0, string.Empty, false);
            return true;
        }

        return false;
    }

    private static bool TryReadBody(ReadOnlySpan<byte> body, uint version, out GameAnnouncement? game)
    {
        game = null;
        if (body.Length < 7)
        {
            return false;
        }

        var port = BinaryPrimitives.ReadUInt16LittleEndian(body);
        int players = body[2];
        int limit = body[3];
        // No lobby holds more than the grid's cars: bigger counts are forged.
        if (body[4] > 1 || port == 0 || limit > MaxPlayers || players > limit)
        {
            return false;
        }

        var running = body[4] == 1;
        var rest = body[5..];
        if (!TryReadText(ref rest, MaxNameBytes, out var name) || !TryReadText(ref rest, MaxRacetrackBytes, out var track) || rest.Length != 0)
        {
            return false;
        }

        game = new GameAnnouncement(version, port, name, players, limit, track, running);
        return true;
    }

    private static bool TryReadText(ref ReadOnlySpan<byte> data, int maxBytes, out string text)
    {
        text = string.Empty;
        if (data.Length < 1 || data[0] > maxBytes || data.Length < 1 + data[0])
        {
            return false;
        }

        try
        {
            text = StrictUtf8.GetString(data.Slice(1, data[0]));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        data = data[(1 + data[0])..];
        return true;
    }

    private static byte[] Header(DiscoveryKind kind, uint version, int size)
    {
        var data = new byte[size];
        BinaryPrimitives.WriteUInt32LittleEndian(data, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), version);
        data[8] = (byte)kind;
        return data;
    }

    private static byte[] Cut(string text, int maxBytes)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length <= maxBytes)
        {
            return bytes;
        }

        var end = maxBytes;
        while (end > 0 && (bytes[end] & 0xC0) == 0x80)
        {
            end--;
        }

        return bytes[..end];
    }
}
