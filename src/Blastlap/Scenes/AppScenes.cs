using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Raylib.Demo;

namespace Blastlap.App.Scenes;

/// <summary>Every scene the app can load, registered by name; a new scene is registered here (or in <see cref="GameScenes"/>).</summary>
public static class AppScenes
{
    /// <summary>The scene the app opens on.</summary>
    public const string First = StartScene.Name;

    public static void Register(World world)
    {
        GameScenes.Register(world);
        DemoScene.Register(world);
    }
}
