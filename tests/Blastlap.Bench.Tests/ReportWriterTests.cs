/*
 * Pins the JSON line that a bench run prints, since scripts read it by key. A report with known
 * figures is written, parsed back and compared twice: first the key names and their order at each
 * level, then chosen values, to show that figures land under the right key. Keys lists an object's
 * property names in document order for the first part.
 */
using System.Text.Json;
using Blastlap.Bench.Measure;
using Blastlap.Bench.Report;

namespace Blastlap.Bench.Tests;

public sealed class ReportWriterTests
{
    [Fact]
    public void A_run_is_one_json_line_with_exactly_the_keys_scripts_read()
    {
        var kind = new KindFigures(150.25, 400, 900, 0, 1152);
        var connection = new ConnectionRates(343.3, 2393.4, 8.6, 67.4, 0, 12, 2381.4, 343.3);
        // Host and client differ only in the median frame time, so swapping the two sections would
        // show up as 99 in place of 150.3.
        var report = new RaceReport(8, 30.004, 1800, kind, kind with { FrameUsMedian = 99 }, [connection, connection], 16.9, 33.5, 96.2) { Race = "Forest", HeadlessHost = true };

        var json = ReportWriter.Json(report);

        // A line break inside the text would split one run into two records for a reader that goes
        // line by line.
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(["race", "players", "headlessHost", "seconds", "frames", "host", "client", "connections", "latencyMs", "peakWorkingSetMB"], Keys(root));
        foreach (var name in new[] { "host", "client" })
        {
            Assert.Equal(["frameUs", "allocBytesPerFrame"], Keys(root.GetProperty(name)));
            Assert.Equal(["median", "p99", "max"], Keys(root.GetProperty(name).GetProperty("frameUs")));
            Assert.Equal(["median", "max"], Keys(root.GetProperty(name).GetProperty("allocBytesPerFrame")));
        }

        var first = root.GetProperty("connections")[0];
        Assert.Equal(2, root.GetProperty("connections").GetArrayLength());
        Assert.Equal(["upBytesPerSec", "downBytesPerSec", "upMsgsPerSec", "downMsgsPerSec", "downWritesPerSec", "downBytesPerSecByKind"], Keys(first));
        Assert.Equal(["commands", "broadcasts", "state"], Keys(first.GetProperty("downBytesPerSecByKind")));
        Assert.Equal(["median", "p99"], Keys(root.GetProperty("latencyMs")));

        Assert.Equal("Forest", root.GetProperty("race").GetString());
        Assert.Equal(8, root.GetProperty("players").GetInt32());
        Assert.True(root.GetProperty("headlessHost").GetBoolean());
        // Written with one decimal and halves going up: 150.25 becomes 150.3, where rounding
        // halves to even would give 150.2.
        Assert.Equal(150.3, root.GetProperty("host").GetProperty("frameUs").GetProperty("median").GetDouble());
        Assert.Equal(99, root.GetProperty("client").GetProperty("frameUs").GetProperty("median").GetDouble());
        Assert.Equal(1152, root.GetProperty("host").GetProperty("allocBytesPerFrame").GetProperty("max").GetInt64());
        // The kinds add up to the connection's whole down rate: 0 + 12 + 2381.4 = 2393.4.
        Assert.Equal(2381.4, first.GetProperty("downBytesPerSecByKind").GetProperty("state").GetDouble());
        Assert.Equal(12, first.GetProperty("downBytesPerSecByKind").GetProperty("broadcasts").GetDouble());
    }

    private static List<string> Keys(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToList();
}
