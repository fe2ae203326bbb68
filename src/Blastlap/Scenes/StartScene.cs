using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.App.Scenes;

/// <summary>The scene the app opens on until the game's menu scene exists: the main camera and a clear screen.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(World world)
    {
        var camera = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1f, -10f);
        camera.AddComponent<Camera>();
    }
}
