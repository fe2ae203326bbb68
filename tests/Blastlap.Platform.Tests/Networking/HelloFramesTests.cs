/*
 * Checks the first exchange of a connection without any socket: a NetWriter holds the frames and a
 * NetReader reads them back. One half covers the opening, a hello or a rejoin, as the host reads
 * it with ReadOpening; the other covers the host's welcome or refusal as the client reads it with
 * ReadAnswer. Both readers get the body from its type byte on, so the tests cut the four-byte
 * length off whatever the writer framed. Malformed input is written field by field, since
 * HelloFrames itself writes only well-formed frames.
 */
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>The hello's frames alone: their bytes, and how the host and the client read what the other sent, hostile or not.</summary>
public sealed class HelloFramesTests
{
    /// <summary>
    /// Counts up from 1, so a token read from the wrong offset differs from it at once.
    /// </summary>
    private static readonly byte[] Token = Enumerable.Range(1, RejoinTicket.TokenSize).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Pins the exact bytes, because peers of different versions must still understand each other
    /// well enough to report the mismatch. A round trip alone would not notice if writer and reader
    /// changed together.
    /// </summary>
    [Fact]
    public void The_hello_and_the_welcome_keep_their_bytes()
    {
        var w = new NetWriter();
        HelloFrames.WriteOpening(w, null);
        // Without a ticket the opening is a plain hello. The length 6 is one type byte, four bytes
        // of magic and a version that packs into one byte.
        Assert.Equal([6, 0, 0, 0, (byte)FrameType.Hello, 0x42, 0x4C, 0x41, 0x50, (byte)Protocol.Version], w.Written.ToArray());

        // Written starts from the beginning again, so the welcome is compared alone.
        w.Reset();
        HelloFrames.WriteWelcome(w);
        Assert.Equal([2, 0, 0, 0, (byte)FrameType.Welcome, (byte)Protocol.Version], w.Written.ToArray());
    }

    /// <summary>
    /// A hello may have bytes after it and still be taken, while a rejoin must end exactly with its
    /// token: one byte too few or too many refuses it.
    /// </summary>
    [Theory]
    [InlineData("hello", true, false)]
    [InlineData("hello of another version", true, false)]
    [InlineData("hello with more after it", true, false)]
    [InlineData("rejoin", true, true)]
    [InlineData("rejoin without a race", true, true)]
    [InlineData("rejoin with a short token", false, false)]
    [InlineData("rejoin with more after its token", false, false)]
    [InlineData("rejoin without its token", false, false)]
    [InlineData("another magic", false, false)]
    [InlineData("a welcome", false, false)]
    [InlineData("only a type", false, false)]
    public void The_host_takes_only_this_games_hello_or_a_whole_rejoin(string opening, bool ours, bool rejoins)
    {
        var r = new NetReader(Opening(opening));
        Assert.Equal(ours, HelloFrames.ReadOpening(r, out var version, out var rejoin));
        // For a refused opening only the false result is checked, not the version or ticket that
        // came out with it.
        if (!ours)
        {
            return;
        }

        // Another version is still this game's hello. The number is handed out so that the caller
        // can answer with a version mismatch, not treat the peer as a stranger.
        Assert.Equal(opening == "hello of another version" ? 2u : Protocol.Version, version);
        Assert.Equal(rejoins, rejoin is not null);
        if (rejoin is { } presented)
        {
            // A missing race id comes back as null and does not make the rejoin invalid.
            Assert.Equal(opening == "rejoin" ? "race-7" : null, presented.RaceId);
            Assert.Equal(Token, presented.Token);
        }
    }

    /// <summary>
    /// Ties the client's writer to the host's reader for a rejoin. Only the race id and the token
    /// are compared; the ticket's address, port and last number are not.
    /// </summary>
    [Fact]
    public void A_client_opens_with_what_the_host_reads_back()
    {
        var w = new NetWriter();
        HelloFrames.WriteOpening(w, new RejoinTicket("127.0.0.1", 7777, "race-7", Token, 30));
        Assert.True(HelloFrames.ReadOpening(new NetReader(w.Written[4..]), out var version, out var rejoin));
        Assert.Equal(Protocol.Version, version);
        Assert.Equal("race-7", rejoin!.Value.RaceId);
        Assert.Equal(Token, rejoin.Value.Token);
    }

    /// <summary>
    /// The last row is a code with no name in this test's list: it must fall back to Refused, so
    /// that a client can take a refusal from a host with newer codes.
    /// </summary>
    [Theory]
    [InlineData(CloseReason.VersionMismatch, ClientStopKind.VersionMismatch)]
    [InlineData(CloseReason.GameFull, ClientStopKind.GameFull)]
    [InlineData(CloseReason.GameStarted, ClientStopKind.GameStarted)]
    [InlineData(CloseReason.HostStopped, ClientStopKind.HostLeft)]
    [InlineData(CloseReason.RejoinRefused, ClientStopKind.RejoinRefused)]
    [InlineData(CloseReason.TryLater, ClientStopKind.Refused)]
    [InlineData(CloseReason.Unspecified, ClientStopKind.Refused)]
    [InlineData((CloseReason)200, ClientStopKind.Refused)]
    public void A_refusal_tells_the_client_how_its_join_ended_and_the_hosts_words(CloseReason code, ClientStopKind kind)
    {
        var w = new NetWriter();
        HelloFrames.WriteWords(w, FrameType.Refuse, "Not now.", code);
        // The answer holds the full reason for the log, the kind the client acts on, and the
        // host's words by themselves.
        Assert.Equal(("Refused by the host: Not now.", kind, "Not now."), HelloFrames.ReadAnswer(new NetReader(w.Written[4..]), "host:1"));
    }

    /// <summary>
    /// A null reason means the join goes on, so the kind in the first row is not compared. {0} is
    /// filled with Protocol.Version below, so the rows survive a version change.
    /// </summary>
    [Theory]
    [InlineData("welcome", null, ClientStopKind.Lost)]
    [InlineData("welcome of another version", "the host at host:1 answered with protocol version 9; this peer speaks {0}", ClientStopKind.VersionMismatch)]
    [InlineData("welcome without its version", "the host at host:1 answered with protocol version 0; this peer speaks {0}", ClientStopKind.VersionMismatch)]
    [InlineData("refusal without a code", "Refused by the host: Full.", ClientStopKind.Refused)]
    [InlineData("refusal without words", "Refused by the host: no reason given", ClientStopKind.GameFull)]
    [InlineData("a ping", "the peer at host:1 does not speak this game's protocol", ClientStopKind.NotThisGame)]
    public void The_client_reads_any_first_answer_without_throwing(string answer, string? reason, ClientStopKind kind)
    {
        var w = new NetWriter();
        switch (answer)
        {
            case "welcome":
                HelloFrames.WriteWelcome(w);
                break;
            case "welcome of another version":
                w.StartFrame(FrameType.Welcome).WritePackedUInt(9);
                break;
            case "welcome without its version":
                // Nothing follows the type byte; the row expects the absent version to read as 0
                // and so to count as a mismatch, not throw.
                w.StartFrame(FrameType.Welcome);
                break;
            case "refusal without a code":
                // The words stand but the code after them is absent, which must give the general
                // Refused and keep the words.
                w.StartFrame(FrameType.Refuse).WriteString("Full.");
                break;
            case "refusal without words":
                // The reverse case: null words get a stock text, and the code after them must
                // still be read.
                w.StartFrame(FrameType.Refuse).WriteString(null);
                w.WriteByte((byte)CloseReason.GameFull);
                break;
            default:
                // A valid frame type, but not one that may answer a hello.
                w.StartFrame(FrameType.Ping);
                break;
        }

        w.EndFrame();
        var read = HelloFrames.ReadAnswer(new NetReader(w.Written[4..]), "host:1");
        (string, ClientStopKind)? expected = reason is null ? null : (string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, Protocol.Version), kind);
        // The host's words are left out of this comparison; the refusal test above covers them.
        Assert.Equal(expected, read is { } r ? (r.Reason, r.Kind) : null);
    }

    /// <summary>The body (type first) of one opening the test names.</summary>
    private static byte[] Opening(string name)
    {
        var w = new NetWriter();
        // Names that match neither test get the Hello type, so "another magic" and "only a type"
        // are wrong in their content alone.
        w.WriteByte((byte)(name.StartsWith("rejoin", StringComparison.Ordinal) ? FrameType.Rejoin : name == "a welcome" ? FrameType.Welcome : FrameType.Hello));
        if (name == "only a type")
        {
            return w.Written.ToArray();
        }

        // From here the fields follow in the order ReadOpening takes them: magic, version, then
        // for a rejoin the race id and the token. Each name spoils exactly one of them.
        w.WriteUInt32(name == "another magic" ? 0x12345678u : Protocol.Magic);
        w.WritePackedUInt(name == "hello of another version" ? 2u : Protocol.Version);
        if (name.StartsWith("rejoin", StringComparison.Ordinal))
        {
            w.WriteString(name == "rejoin without a race" ? null : "race-7");
            if (name != "rejoin without its token")
            {
                // Leaving out the first byte makes the token one byte short.
                w.WriteBytes(name == "rejoin with a short token" ? Token.AsSpan(1) : Token);
            }
        }

        // A single spare byte, enough to tell a reader that checks for the end from one that does
        // not.
        if (name.EndsWith("more after it", StringComparison.Ordinal) || name.EndsWith("more after its token", StringComparison.Ordinal))
        {
            w.WriteByte(0);
        }

        return w.Written.ToArray();
    }
}
