using Blastlap.App.Running;
using Blastlap.App.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Prefs;

namespace Blastlap.App;

/// <summary>
/// The running game: one world on the real clock with the profile's preferences and a log on
/// standard error, its scenes registered, stepped by the window or by the headless loop.
/// </summary>
public sealed class GameApp
{
    private readonly AppOptions options;
    private readonly TextWriter console;

    public GameApp(AppOptions options, TextWriter console)
    {
        this.options = options;
        this.console = console;
    }

    /// <summary>Runs until the end and returns the exit code.</summary>
    public int Run()
    {
        var world = CreateWorld();
        using var stop = StopSignal.Listen(() => world.Settings.Quit());
        AppScenes.Register(world);
        world.Scenes.Load(AppScenes.First);
        world.Log.Info($"Blastlap {world.Settings.Version} starts, profile \"{options.Profile}\"{(options.Headless ? ", headless" : string.Empty)}.");
        try
        {
            return options.Headless
                ? HeadlessLoop.Run(world, options.Frames, stop)
                : WindowLoop.Run(world, options);
        }
        finally
        {
            world.Prefs.Dispose();
        }
    }

    /// <summary>The world with everything but its scenes; the log prints before the preferences open, so their warnings show.</summary>
    public World CreateWorld()
    {
        var world = new World(new RealClock(), name: "app");
        world.Log.Sink = entry => console.WriteLine($"[{entry.Level}] {entry.Text}");
        world.Prefs = PreferenceStore.OpenProfile(options.Profile, world.Log);
        return world;
    }
}
