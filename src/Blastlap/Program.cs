/*
 * Parses the command line, then lists network games or runs the game, returning its exit code.
 */
using Blastlap.App;
using Blastlap.App.Cli;
using Blastlap.App.Running;

return new AppCommandLine().Invoke(args, options => options.ListGames ? GameListing.Run(options.DiscoveryPort, options.LanInterfaces, Console.Out, Console.Error) : new GameApp(options, Console.Error).Run(), Console.Out, Console.Error);
