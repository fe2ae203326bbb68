/*
 * Turns a DrivingReport into the two forms the benchmark prints: Json for programs and Summary for
 * people. Both treat a missing time as a car that did not finish, written as null in the JSON and
 * as words in the summary. Numbers in the summary use the invariant culture.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Blastlap.Bench.Report;

namespace Blastlap.Bench.Driving;

/// <summary>Writes one track's driving figures as one JSON line and as a short summary for people.</summary>
internal static class DrivingReportWriter
{
    public static string Json(DrivingReport r)
    {
        return JsonLine.Of(w =>
        {
            w.WriteString("track", r.Track);
            Seconds(w, "autopilotSeconds", r.AutopilotSeconds);
            Seconds(w, "handsOffSeconds", r.HandsOffSeconds);
            w.WriteNumber("handsOffRecoveries", r.HandsOffRecoveries);
            Seconds(w, "easySeconds", r.EasySeconds);
            Seconds(w, "normalSeconds", r.NormalSeconds);
            Seconds(w, "hardSeconds", r.HardSeconds);
        });
    }

    public static string Summary(DrivingReport r)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.AppendLine(c, $"{r.Track}: hands-off {Ratio(r.HandsOffSeconds, r.AutopilotSeconds)} the autopilot's time; hard {Ratio(r.HardSeconds, r.NormalSeconds)} normal's, normal {Ratio(r.NormalSeconds, r.EasySeconds)} easy's");
        s.AppendLine(c, $"recoveries (autopilot, hands-off, easy, normal, hard): {string.Join(" ", r.Recoveries)}");
        return s.ToString();
    }

    /// <summary>
    /// Writes the name even without a time, so each line has the same set of fields.
    /// </summary>
    private static void Seconds(Utf8JsonWriter w, string name, double? seconds)
    {
        if (seconds is { } value)
        {
            w.WriteNumber(name, JsonLine.Round(value, 2));
        }
        else
        {
            w.WriteNull(name);
        }
    }

    /// <summary>
    /// Divides the first time by the second, so below 1 means the first was faster: 80 s against
    /// 100 s gives "0.80 ×". A missing time or a zero divisor gives the text instead.
    /// </summary>
    private static string Ratio(double? a, double? b) =>
        a is { } x && b is { } y && y > 0 ? (x / y).ToString("0.00 ×", CultureInfo.InvariantCulture) : "(not finished)";
}
