namespace Blastlap.Platform.Tests.Networking;

/// <summary>A clock that moves only when the test moves it, in microseconds; it starts well past zero, as a real one does.</summary>
internal sealed class FakeClock : TimeProvider
{
    private long now = 1_000_000_000;

    public override long TimestampFrequency => 1_000_000;

    public override long GetTimestamp() => now;

    public void Advance(double seconds) => now += (long)Math.Round(seconds * TimestampFrequency);
}
