/*
 * Formats a finished RaceReport for two readers. Json writes nested objects through a
 * Utf8JsonWriter, and Table builds aligned lines of text; each has a helper that is called once
 * for the host and once for the client, so both kinds keep the same layout. The forms differ in
 * content: Json lists each connection separately, while Table averages them and adds figures such
 * as the latency counts and the traffic at rest. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Blastlap.Bench.Measure;

namespace Blastlap.Bench.Report;

/// <summary>Writes a run as one JSON line (for scripts) and as a short table (for people).</summary>
internal static class ReportWriter
{
    /// <summary>
    /// Property names and nesting are what scripts rely on, so renaming or moving one breaks its
    /// readers. The result has no line breaks, which lets one run stand as one line.
    /// </summary>
    public static string Json(RaceReport r)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is turned into text, since disposal
        // flushes the last buffered bytes.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("race", r.Race);
            w.WriteNumber("players", r.Players);
            w.WriteBoolean("headlessHost", r.HeadlessHost);
            w.WriteNumber("seconds", Round(r.Seconds, 2));
            w.WriteNumber("frames", r.Frames);
            WriteKind(w, "host", r.Host);
            WriteKind(w, "client", r.Client);
            w.WriteStartArray("connections");
            // One object per connection, in the report's order; no connections leave an empty
            // array rather than a missing property.
            foreach (var c in r.Connections)
            {
                w.WriteStartObject();
                w.WriteNumber("upBytesPerSec", Round(c.UpBytesPerSec, 1));
                w.WriteNumber("downBytesPerSec", Round(c.DownBytesPerSec, 1));
                w.WriteNumber("upMsgsPerSec", Round(c.UpMsgsPerSec, 2));
                w.WriteNumber("downMsgsPerSec", Round(c.DownMsgsPerSec, 2));
                w.WriteNumber("downWritesPerSec", Round(c.DownWritesPerSec, 2));
                // Splits the downward bytes by kind. The upward side has no such split here; the
                // share of commands in it appears only in the table.
                w.WriteStartObject("downBytesPerSecByKind");
                w.WriteNumber("commands", Round(c.DownCommandBytesPerSec, 1));
                w.WriteNumber("broadcasts", Round(c.DownBroadcastBytesPerSec, 1));
                w.WriteNumber("state", Round(c.DownStateBytesPerSec, 1));
                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartObject("latencyMs");
            w.WriteNumber("median", Round(r.LatencyMsMedian, 2));
            w.WriteNumber("p99", Round(r.LatencyMsP99, 2));
            w.WriteEndObject();
            w.WriteNumber("peakWorkingSetMB", Round(r.PeakWorkingSetMB, 1));
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static string Table(RaceReport r)
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.AppendLine(c, $"{r.Players} players on {r.Race}{(r.HeadlessHost ? ", host stepped as a headless one" : string.Empty)}, {r.Seconds:0.0} s from the release, {r.Frames} frames, peak working set {r.PeakWorkingSetMB:0} MB");
        // The spacing of this heading matches the column widths in AppendKind, so change the two
        // together.
        s.AppendLine("           frame us: median     p99     max   alloc B/frame: median     max   frames allocating");
        AppendKind(s, "host", r.Host);
        AppendKind(s, "client", r.Client);
        // Without clients there is nothing to average, and the line is left out instead of showing
        // zeros that look like measurements.
        if (r.Connections.Count > 0)
        {
            // These are means over the connections: two clients at 900 and 1100 B/s show as 1000,
            // and one unusual client is visible only in the JSON.
            var up = Average(r.Connections, x => x.UpBytesPerSec);
            var upCommands = Average(r.Connections, x => x.UpCommandBytesPerSec);
            var down = Average(r.Connections, x => x.DownBytesPerSec);
            var state = Average(r.Connections, x => x.DownStateBytesPerSec);
            var broadcasts = Average(r.Connections, x => x.DownBroadcastBytesPerSec);
            s.AppendLine(c, $"per client: up {up:0} B/s ({upCommands:0} commands, {Average(r.Connections, x => x.UpMsgsPerSec):0.0} msgs/s), down {down:0} B/s ({state:0} state, {broadcasts:0} broadcasts, {Average(r.Connections, x => x.DownMsgsPerSec):0.0} msgs/s in {Average(r.Connections, x => x.DownWritesPerSec):0.0} writes/s)");
        }

        s.AppendLine(c, $"state to each client with every car at rest (countdown): {r.RestStateBytesPerSec:0.0} B/s");
        s.AppendLine(c, $"latency owner sample -> other client: median {r.LatencyMsMedian:0.0} ms, p99 {r.LatencyMsP99:0.0} ms ({r.LatencyCount} targets, {r.LatencyUnmatched} unmatched)");
        // Finished cars may change the load in the later part of the run, so the note appears only
        // when there are some.
        if (r.FinishedCars > 0)
        {
            s.AppendLine(c, $"note: {r.FinishedCars} cars had finished the race before the end of the run");
        }

        return s.ToString();
    }

    /// <summary>
    /// The caller must have an object open, because this writes a named property into it. Frame
    /// times are rounded to one digit, while allocations are whole bytes and go out as they are.
    /// </summary>
    private static void WriteKind(Utf8JsonWriter w, string name, KindFigures k)
    {
        w.WriteStartObject(name);
        w.WriteStartObject("frameUs");
        w.WriteNumber("median", Round(k.FrameUsMedian, 1));
        w.WriteNumber("p99", Round(k.FrameUsP99, 1));
        w.WriteNumber("max", Round(k.FrameUsMax, 1));
        w.WriteEndObject();
        w.WriteStartObject("allocBytesPerFrame");
        w.WriteNumber("median", k.AllocMedian);
        w.WriteNumber("max", k.AllocMax);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// The name is padded on the right to 10 characters and the numbers on the left to 7. A longer
    /// value is not cut but pushes the rest of its row to the right.
    /// </summary>
    private static void AppendKind(StringBuilder s, string name, KindFigures k) =>
        s.AppendLine(CultureInfo.InvariantCulture, $"{name,-10}          {k.FrameUsMedian,7:0} {k.FrameUsP99,7:0} {k.FrameUsMax,7:0}                  {k.AllocMedian,7} {k.AllocMax,7}   {k.AllocatingFrames} of {k.Frames}");

    /// <summary>
    /// The count is checked because Average throws on an empty sequence of doubles.
    /// </summary>
    private static double Average(IReadOnlyList<ConnectionRates> all, Func<ConnectionRates, double> pick) => all.Count == 0 ? 0 : all.Average(pick);

    /// <summary>
    /// Halves go away from zero: 0.125 to two digits becomes 0.13, where the default rounding to
    /// even gives 0.12.
    /// </summary>
    private static double Round(double value, int digits) => Math.Round(value, digits, MidpointRounding.AwayFromZero);
}
