using Blastlap.Platform.Engine;

namespace Blastlap.Game.Scenes;

/// <summary>Registers the game's scenes with a world.</summary>
public static class GameScenes
{
    public static readonly string[] Racetracks = [TestingScene.Name];

    public static void Register(World world)
    {
        world.Scenes.Register(StartScene.Name, StartScene.Build);
        world.Scenes.Register(TestingScene.Name, TestingScene.Build);
    }
}
