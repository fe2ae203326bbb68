using Blastlap.Platform.Engine;

namespace Blastlap.App.Scenes;

/// <summary>The scene the app opens on until the game's menu scene exists: a camera looking down the z axis.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(World world)
    {
        var camera = new SceneObject(world, "Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new System.Numerics.Vector3(0f, 1f, -10f);
    }
}
