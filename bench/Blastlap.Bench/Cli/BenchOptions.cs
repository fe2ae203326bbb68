namespace Blastlap.Bench.Cli;

/// <summary>What one benchmark invocation measures.</summary>
internal sealed record BenchOptions(int Players, double Seconds, bool Sweep, bool Render, string Race, int Races = 0, bool HeadlessHost = false, bool Driving = false, bool RaceGiven = false);
