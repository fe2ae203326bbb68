using Blastlap.Platform.Engine;

namespace Blastlap.Game.Scenes;

/// <summary>Registers the game's scenes with a world.</summary>
public static class GameScenes
{
    /// <summary>The racetracks' scene names, in the order of <see cref="Front.Racetracks"/> and of the racetrack dropdown.</summary>
    public static readonly string[] Racetracks = [TestingScene.Name, ForestScene.Name];

    public static void Register(World world)
    {
        world.Scenes.Register(StartScene.Name, StartScene.Build);
        world.Scenes.Register(TestingScene.Name, TestingScene.Build);
        world.Scenes.Register(ForestScene.Name, ForestScene.Build);
    }
}
