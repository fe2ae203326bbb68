/*
 * Runs one kind of benchmark and returns its exit code. Render is checked first, then driving,
 * then whole races; with none of these it measures one race, or one for each sweep count. Render
 * gets both writers itself, while the other benches return a report that is written here. A
 * timeout or invalid operation gives code 1; other exceptions pass through.
 */
using Blastlap.Bench.Cli;
using Blastlap.Bench.Driving;
using Blastlap.Bench.Race;
using Blastlap.Bench.Races;
using Blastlap.Bench.Render;
using Blastlap.Bench.Report;
using Blastlap.Game.Scenes;

namespace Blastlap.Bench;

/// <summary>Runs what the options ask for: JSON lines on <c>output</c>, the human table and problems on <c>error</c>.</summary>
internal static class Benchmark
{
    public static readonly int[] SweepPlayers = [2, 4, 8, 16];

    public static int Run(BenchOptions options, TextWriter output, TextWriter error)
    {
        try
        {
            if (options.Render)
            {
                return RenderBench.Run(options.Seconds, options.Race, output, error);
            }

            if (options.Driving)
            {
                // Race holds a default name even when none was typed, so RaceGiven decides between
                // one track and all of them.
                foreach (var track in options.RaceGiven ? [options.Race] : GameScenes.Racetracks)
                {
                    var driving = new DrivingBench(error).Run(track);
                    output.WriteLine(DrivingReportWriter.Json(driving));
                    output.Flush();
                    error.Write(DrivingReportWriter.Summary(driving));
                }

                return 0;
            }

            if (options.Races > 0)
            {
                var races = new RacesBench(error).Run(options.Races);
                output.WriteLine(RacesReportWriter.Json(races));
                output.Flush();
                error.Write(RacesReportWriter.Summary(races));
                return 0;
            }

            foreach (var players in options.Sweep ? SweepPlayers : [options.Players])
            {
                RaceReport report;
                // Disposed before the next player count starts, so two benches never run side by
                // side.
                using (var bench = new RaceBench(players, options.Race, error, options.HeadlessHost))
                {
                    report = bench.Run(options.Seconds);
                }

                output.WriteLine(ReportWriter.Json(report));
                // Flushed for each race, so finished results are already out if a later player
                // count fails.
                output.Flush();
                error.Write(ReportWriter.Table(report));
                error.WriteLine();
            }

            return 0;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            error.WriteLine($"blastlap-bench: {e.Message}");
            return 1;
        }
    }
}
