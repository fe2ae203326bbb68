namespace Blastlap.Platform.Engine;

/// <summary>Scenes registered by name and built in code; a load happens at the start of the next frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private readonly World world;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>Name of the scene last loaded; objects created now belong to it.</summary>
    public string? ActiveScene { get; private set; }

    public string? PendingScene { get; private set; }

    /// <summary>Counts completed loads, so code can tell that a new scene replaced the old one.</summary>
    public int LoadCount { get; private set; }

    public event Action<string>? Loaded;

    /// <summary>Raised when a pending load begins, before the current scene's objects go: the last moment they are there to finish work sent in that scene.</summary>
    public event Action<string>? Loading;

    /// <summary>Raised after a scene's builder ran and before any of its new objects got a callback (the networking layer sets ids there).</summary>
    public event Action<string>? Built;

    public void Register(string name, Action<World> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            world.Log.Error($"No scene named \"{name}\" is registered.");
            return;
        }

        PendingScene = name;
    }

    /// <summary>Carries out a pending load: the old scene's objects are disabled, then destroyed; survivors stay.</summary>
    internal void CarryOutPendingLoad()
    {
        if (PendingScene is not { } name)
        {
            return;
        }

        PendingScene = null;
        Loading?.Invoke(name);
        world.UnloadSceneObjects();
        ActiveScene = name;
        using (world.BeginConstruction())
        {
            builders[name](world);
            Built?.Invoke(name);
        }

        LoadCount++;
        Loaded?.Invoke(name);
    }
}
