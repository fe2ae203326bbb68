using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// The frames of the hello and of a goodbye, written and read: the client's opening (a hello, or a
/// rejoin with its race and token), the host's welcome or refusal, and the words and close code a
/// refusal or a disconnect carries. Reading never throws: what is not ours reads as such.
/// </summary>
internal static class HelloFrames
{
    /// <summary>The client's first frame: a hello, or with a ticket a rejoin naming its race and token.</summary>
    public static void WriteOpening(NetWriter w, RejoinTicket? rejoin)
    {
        w.StartFrame(rejoin is null ? FrameType.Hello : FrameType.Rejoin);
        w.WriteUInt32(Protocol.Magic);
        w.WritePackedUInt(Protocol.Version);
        if (rejoin is not null)
        {
            w.WriteString(rejoin.RaceId);
            w.WriteBytes(rejoin.Token);
        }

        w.EndFrame();
    }

    /// <summary>
    /// The host's reading of a first frame: false when it is no hello or rejoin of this game. Only a
    /// rejoin must end where its token does; <paramref name="rejoin"/> is its race and token, null for a plain hello.
    /// </summary>
    public static bool ReadOpening(NetReader r, out uint version, out (string? RaceId, byte[] Token)? rejoin)
    {
        var type = (FrameType)r.ReadByte();
        var magic = r.ReadUInt32();
        version = r.ReadPackedUInt();
        rejoin = type == FrameType.Rejoin ? ReadRejoin(r) : null;
        return (type == FrameType.Hello || (type == FrameType.Rejoin && rejoin is not null)) && !r.Failed && magic == Protocol.Magic;
    }

    public static void WriteWelcome(NetWriter w)
    {
        w.StartFrame(FrameType.Welcome);
        w.WritePackedUInt(Protocol.Version);
        w.EndFrame();
    }

    /// <summary>A refusal or a goodbye: the words for the peer's player, then the code that says why.</summary>
    public static void WriteWords(NetWriter w, FrameType type, string words, CloseReason code)
    {
        w.StartFrame(type);
        w.WriteString(words);
        w.WriteByte((byte)code);
        w.EndFrame();
    }

    /// <summary>The words and code after a refusal's or a goodbye's type byte.</summary>
    public static (string Words, CloseReason Code) ReadWords(NetReader r)
    {
        var words = r.ReadString() ?? "no reason given";
        return (words, ReadCloseReason(r));
    }

    /// <summary>
    /// The client's reading of the host's answer: null when it was welcomed, else why the link closes,
    /// how the join ended for the player and the host's own words where it gave some.
    /// </summary>
    public static (string Reason, ClientStopKind Kind, string? HostWords)? ReadAnswer(NetReader r, string address)
    {
        var type = (FrameType)r.ReadByte();
        if (type == FrameType.Welcome)
        {
            var version = r.ReadPackedUInt();
            return r.Failed || version != Protocol.Version
                ? ($"the host at {address} answered with protocol version {version}; this peer speaks {Protocol.Version}", ClientStopKind.VersionMismatch, null)
                : null;
        }

        if (type == FrameType.Refuse)
        {
            var (words, code) = ReadWords(r);
            return ($"Refused by the host: {words}", KindOf(code, ClientStopKind.Refused), words);
        }

        return ($"the peer at {address} does not speak this game's protocol", ClientStopKind.NotThisGame, null);
    }

    /// <summary>How a refusal's or goodbye's code ends the join for the player; <paramref name="otherwise"/> for codes that name no case of their own.</summary>
    public static ClientStopKind KindOf(CloseReason code, ClientStopKind otherwise) => code switch
    {
        CloseReason.VersionMismatch => ClientStopKind.VersionMismatch,
        CloseReason.GameFull => ClientStopKind.GameFull,
        CloseReason.GameStarted => ClientStopKind.GameStarted,
        CloseReason.HostStopped => ClientStopKind.HostLeft,
        CloseReason.RejoinRefused => ClientStopKind.RejoinRefused,
        _ => otherwise,
    };

    /// <summary>The race and token after a rejoin's version; a token of the wrong size fails the read.</summary>
    private static (string? RaceId, byte[] Token)? ReadRejoin(NetReader r)
    {
        var raceId = r.ReadString();
        var token = new byte[RejoinTicket.TokenSize];
        for (var i = 0; i < token.Length; i++)
        {
            token[i] = r.ReadByte();
        }

        return r.Failed || !r.IsAtEnd ? null : (raceId, token);
    }

    /// <summary>The byte after a refusal's or goodbye's words; peers that send none, or one unknown here, leave it unspecified.</summary>
    private static CloseReason ReadCloseReason(NetReader r)
    {
        if (r.Remaining < 1)
        {
            return CloseReason.Unspecified;
        }

        var code = (CloseReason)r.ReadByte();
        return Enum.IsDefined(code) ? code : CloseReason.Unspecified;
    }
}
