/*
 * Turns a finished RaceReport into text in two ways, returning strings and leaving their output to
 * the caller. The JSON path hands JsonLine.Of a callback that fills in the members, with a helper
 * nesting one object per kind of world. The table path builds its lines in a StringBuilder and
 * averages the connections into one line, where the JSON keeps an entry for each. The two don't
 * carry the same figures: allocating frames, latency target counts, the at-rest state rate and
 * finished cars appear in the table alone.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Blastlap.Bench.Measure;

namespace Blastlap.Bench.Report;

/// <summary>Writes a run as one JSON line (for scripts) and as a short table (for people).</summary>
internal static class ReportWriter
{
    public static string Json(RaceReport r)
    {
        // JsonLine.Of has already opened the root object when this callback runs and closes it
        // afterwards, so the callback must close just what it opens itself. Utf8JsonWriter rejects
        // NaN and infinity, so a non-finite figure makes this throw, while the table would print
        // it.
        return JsonLine.Of(w =>
        {
            w.WriteString("race", r.Race);
            w.WriteNumber("players", r.Players);
            w.WriteBoolean("headlessHost", r.HeadlessHost);
            w.WriteNumber("seconds", JsonLine.Round(r.Seconds, 2));
            w.WriteNumber("frames", r.Frames);
            WriteKind(w, "host", r.Host);
            WriteKind(w, "client", r.Client);
            w.WriteStartArray("connections");
            foreach (var c in r.Connections)
            {
                w.WriteStartObject();
                w.WriteNumber("upBytesPerSec", JsonLine.Round(c.UpBytesPerSec, 1));
                w.WriteNumber("downBytesPerSec", JsonLine.Round(c.DownBytesPerSec, 1));
                w.WriteNumber("upMsgsPerSec", JsonLine.Round(c.UpMsgsPerSec, 2));
                w.WriteNumber("downMsgsPerSec", JsonLine.Round(c.DownMsgsPerSec, 2));
                w.WriteNumber("downWritesPerSec", JsonLine.Round(c.DownWritesPerSec, 2));
                // Each part is rounded on its own, so the three written values need not add up
                // exactly to the rounded downBytesPerSec.
                w.WriteStartObject("downBytesPerSecByKind");
                w.WriteNumber("commands", JsonLine.Round(c.DownCommandBytesPerSec, 1));
                w.WriteNumber("broadcasts", JsonLine.Round(c.DownBroadcastBytesPerSec, 1));
                w.WriteNumber("state", JsonLine.Round(c.DownStateBytesPerSec, 1));
                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartObject("latencyMs");
            w.WriteNumber("median", JsonLine.Round(r.LatencyMsMedian, 2));
            w.WriteNumber("p99", JsonLine.Round(r.LatencyMsP99, 2));
            w.WriteEndObject();
            w.WriteNumber("peakWorkingSetMB", JsonLine.Round(r.PeakWorkingSetMB, 1));
        });
    }

    public static string Table(RaceReport r)
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.AppendLine(c, $"{r.Players} players on {r.Race}{(r.HeadlessHost ? ", host stepped as a headless one" : string.Empty)}, {r.Seconds:0.0} s from the release, {r.Frames} frames, peak working set {r.PeakWorkingSetMB:0} MB");
        // These headings are fixed text and don't follow the column widths in AppendKind; change
        // the two together.
        s.AppendLine("           frame us: median     p99     max   alloc B/frame: median     max   frames allocating");
        AppendKind(s, "host", r.Host);
        AppendKind(s, "client", r.Client);
        // With no connections the line is left out, rather than showing zeros that would read as
        // measured rates.
        if (r.Connections.Count > 0)
        {
            var up = Average(r.Connections, x => x.UpBytesPerSec);
            var upCommands = Average(r.Connections, x => x.UpCommandBytesPerSec);
            var down = Average(r.Connections, x => x.DownBytesPerSec);
            var state = Average(r.Connections, x => x.DownStateBytesPerSec);
            var broadcasts = Average(r.Connections, x => x.DownBroadcastBytesPerSec);
            s.AppendLine(c, $"per client: up {up:0} B/s ({upCommands:0} commands, {Average(r.Connections, x => x.UpMsgsPerSec):0.0} msgs/s), down {down:0} B/s ({state:0} state, {broadcasts:0} broadcasts, {Average(r.Connections, x => x.DownMsgsPerSec):0.0} msgs/s in {Average(r.Connections, x => x.DownWritesPerSec):0.0} writes/s)");
        }

        s.AppendLine(c, $"state to each client with every car at rest (countdown): {r.RestStateBytesPerSec:0.0} B/s");
        s.AppendLine(c, $"latency owner sample -> other client: median {r.LatencyMsMedian:0.0} ms, p99 {r.LatencyMsP99:0.0} ms ({r.LatencyCount} targets, {r.LatencyUnmatched} unmatched)");
        if (r.FinishedCars > 0)
        {
            s.AppendLine(c, $"note: {r.FinishedCars} cars had finished the race before the end of the run");
        }

        return s.ToString();
    }

    /// <summary>
    /// Writes a named member, so the writer must be inside an open object. Halves round away from
    /// zero: a median of 0.25 us is written as 0.3.
    /// </summary>
    private static void WriteKind(Utf8JsonWriter w, string name, KindFigures k)
    {
        w.WriteStartObject(name);
        w.WriteStartObject("frameUs");
        w.WriteNumber("median", JsonLine.Round(k.FrameUsMedian, 1));
        w.WriteNumber("p99", JsonLine.Round(k.FrameUsP99, 1));
        w.WriteNumber("max", JsonLine.Round(k.FrameUsMax, 1));
        w.WriteEndObject();
        w.WriteStartObject("allocBytesPerFrame");
        w.WriteNumber("median", k.AllocMedian);
        w.WriteNumber("max", k.AllocMax);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// The widths are minimums: a figure longer than seven characters is printed whole and pushes
    /// the rest of its row to the right.
    /// </summary>
    private static void AppendKind(StringBuilder s, string name, KindFigures k) =>
        s.AppendLine(CultureInfo.InvariantCulture, $"{name,-10}          {k.FrameUsMedian,7:0} {k.FrameUsP99,7:0} {k.FrameUsMax,7:0}                  {k.AllocMedian,7} {k.AllocMax,7}   {k.AllocatingFrames} of {k.Frames}");

    /// <summary>
    /// Every connection weighs the same: rates of 100 and 300 give 200. The zero case is needed
    /// because LINQ's Average throws on an empty sequence of doubles.
    /// </summary>
    private static double Average(IReadOnlyList<ConnectionRates> all, Func<ConnectionRates, double> pick) => all.Count == 0 ? 0 : all.Average(pick);
}
