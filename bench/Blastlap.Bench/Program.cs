/*
 * Runs the benchmark on the console and returns its exit code.
 */
using Blastlap.Bench;
using Blastlap.Bench.Cli;

return new BenchCommandLine().Invoke(args, options => Benchmark.Run(options, Console.Out, Console.Error), Console.Out, Console.Error);
