using Blastlap.Platform.Engine;

namespace Blastlap.App.Scenes;

/// <summary>Every scene the app can load, registered by name; add new scenes here.</summary>
public static class AppScenes
{
    /// <summary>The scene the app opens on.</summary>
    public const string First = StartScene.Name;

    public static void Register(World world)
    {
        world.Scenes.Register(StartScene.Name, StartScene.Build);
    }
}
