/*
 * Drives a running host with hand-built Rejoin frames and checks how it answers. Each test starts
 * a rig with one ordinary client, opens a RawPeer on the host's listen port and writes the frame
 * body itself, so it can send bodies that are malformed or name no known race. Malformed openings
 * are judged by the host's log, the well-formed one by the frames that come back as well. Both
 * tests end with two connections left on the host, so the raw peers leave none behind.
 */
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Rejoin openings that a honest client never sends: the host closes them and carries on.</summary>
public sealed class RejoinOpeningTests
{
    [Fact]
    public void A_rejoin_opening_with_a_short_token_a_long_one_or_no_race_is_closed_before_the_welcome()
    {
        using var rig = new LoopbackRig(1, WithCars).Start().ExpectLog("Connection from 127.0.0.1:");
        var port = rig.HostManager.ListenPort;
        var openings = new (string What, Action<NetWriter> Body)[]
        {
            ("a token of 3 bytes", w => { w.WriteString("race"); w.WriteBytes([1, 2, 3]); }),
            ("a token of 17 bytes", w => { w.WriteString("race"); w.WriteBytes(new byte[17]); }),
            ("nothing after the version", _ => { }),
        };
        var closed = 0;
        foreach (var (what, body) in openings)
        {
            using var peer = new RawPeer(port);
            peer.Send(RawPeer.Frame(FrameType.Rejoin, w =>
            {
                w.WriteUInt32(Protocol.Magic);
                w.WritePackedUInt(Protocol.Version);
                body(w);
            }));
            closed++;
            // Log entries of earlier openings stay, so the count must reach 1, 2 and then 3;
            // waiting inside the loop ties each refusal to its own opening.
            rig.WaitFor(() => rig.Host.Log.Entries.Count(e => e.Text.Contains("it did not open with this game's hello", StringComparison.Ordinal)) == closed, $"{what} closed");
        }

        Assert.Equal(2, rig.HostManager.Connections.Count);
    }

    [Fact]
    public void A_well_formed_rejoin_with_no_seat_behind_it_is_told_why_and_closed()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        using var peer = new RawPeer(rig.HostManager.ListenPort);
        peer.Send(RawPeer.Frame(FrameType.Rejoin, w =>
        {
            w.WriteUInt32(Protocol.Magic);
            w.WritePackedUInt(Protocol.Version);
            w.WriteString("not a race");
            w.WriteBytes(new byte[RejoinTicket.TokenSize]);
        }));

        // The token has the right size, so this opening gets as far as a Welcome, and the refusal
        // that follows is about the race.
        Assert.True(peer.ReadFrame(rig) is [(byte)FrameType.Welcome, ..]);
        Assert.True(peer.ToldToLeave("that race is over.", rig));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.StartsWith("Rejoin from", StringComparison.Ordinal) && e.Text.EndsWith("refused: that race is over.", StringComparison.Ordinal));
        rig.WaitFor(() => rig.HostManager.Connections.Count == 2, "only the honest client");
    }
}
