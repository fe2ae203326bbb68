/*
 * Turns a finished RacesReport into text in two forms, both independent of the machine's culture
 * settings in the numbers they round. Json leaves out the longest and median lap and the seconds
 * per race, which only Summary prints; the two methods share no state.
 */
using System.Globalization;
using System.Text;
using Blastlap.Bench.Report;

namespace Blastlap.Bench.Races;

/// <summary>Writes a run of races as one JSON line and as a short summary for people.</summary>
internal static class RacesReportWriter
{
    public static string Json(RacesReport r)
    {
        return JsonLine.Of(w =>
        {
            w.WriteNumber("races", r.Races);
            w.WriteNumber("racesFinished", r.RacesFinished);
            w.WriteNumber("longestLapRatio", JsonLine.Round(r.LongestLapRatio, 3));
            w.WriteNumber("recoveries", r.Recoveries);
            w.WriteNumber("bombsThrown", r.BombsThrown);
            w.WriteNumber("blastHits", r.BlastHits);
            // Kept in grid order, so the first number belongs to the front slot's index 0.
            w.WriteStartArray("winsBySlot");
            foreach (var wins in r.WinsBySlot)
            {
                w.WriteNumberValue(wins);
            }

            w.WriteEndArray();
            w.WriteNumber("fastestPoseSpeed", JsonLine.Round(r.FastestPoseSpeed, 1));
            w.WriteNumber("refusedLaps", r.RefusedLaps);
            w.WriteNumber("refusedPoses", r.RefusedPoses);
        });
    }

    public static string Summary(RacesReport r)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        // A ratio of 0.00 means that no median lap was available, not that the laps were even.
        s.AppendLine(c, $"{r.RacesFinished} of {r.Races} races finished; laps: longest {r.LongestLap:0.0} s, median {r.MedianLap:0.0} s (ratio {r.LongestLapRatio:0.00})");
        s.AppendLine(c, $"recoveries {r.Recoveries}, bombs thrown {r.BombsThrown}, blast hits {r.BlastHits}, wins by grid slot {string.Join(" ", r.WinsBySlot)}");
        s.AppendLine(c, $"fastest pose speed {r.FastestPoseSpeed:0.0} m/s; refused by the host: {r.RefusedLaps} lap claims, {r.RefusedPoses} poses (warning lines)");
        // Each number is formatted with the culture by hand, because the one given to AppendLine
        // does not reach inside the joined string.
        s.AppendLine(c, $"race seconds from the release to the last finish: {string.Join(" ", r.RaceSeconds.Select(x => x.ToString("0.0", c)))}");
        return s.ToString();
    }
}
