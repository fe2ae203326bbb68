using Blastlap.App;
using Blastlap.App.Cli;

return new AppCommandLine().Invoke(args, options => new GameApp(options, Console.Error).Run(), Console.Out, Console.Error);
