using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Bench.Measure;

/// <summary>
/// The counters of one connection at one moment, seen from the host: down is what the host sent to
/// the client, up what it received from it; by kind for commands, broadcasts and replicated state; down writes are the host's socket writes.
/// </summary>
internal readonly record struct TrafficSnapshot(
    long UpBytes,
    long UpFrames,
    long DownBytes,
    long DownFrames,
    long DownCommandBytes,
    long DownBroadcastBytes,
    long DownStateBytes,
    long UpCommandBytes,
    long UpBroadcastBytes,
    long UpStateBytes,
    long DownWrites = 0)
{
    public static TrafficSnapshot Of(NetworkStats host) => new(
        host.TotalReceivedBytes,
        host.TotalReceivedFrames,
        host.TotalSentBytes,
        host.TotalSentFrames,
        host.SentBytes(FrameType.Command),
        host.SentBytes(FrameType.Broadcast),
        host.SentBytes(FrameType.State),
        host.ReceivedBytes(FrameType.Command),
        host.ReceivedBytes(FrameType.Broadcast),
        host.ReceivedBytes(FrameType.State),
        host.Writes);

    public static TrafficSnapshot operator -(TrafficSnapshot a, TrafficSnapshot b) => new(
        a.UpBytes - b.UpBytes,
        a.UpFrames - b.UpFrames,
        a.DownBytes - b.DownBytes,
        a.DownFrames - b.DownFrames,
        a.DownCommandBytes - b.DownCommandBytes,
        a.DownBroadcastBytes - b.DownBroadcastBytes,
        a.DownStateBytes - b.DownStateBytes,
        a.UpCommandBytes - b.UpCommandBytes,
        a.UpBroadcastBytes - b.UpBroadcastBytes,
        a.UpStateBytes - b.UpStateBytes,
        a.DownWrites - b.DownWrites);
}
