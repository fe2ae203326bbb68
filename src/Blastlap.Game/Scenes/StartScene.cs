using System.Numerics;
using Blastlap.Game.Front;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>The start scene: where a peer waits in the lobby, and where it comes back to after a race.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(World world)
    {
        var manager = GameNetwork.FindOrCreateManager(world);

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 4f, -10f);
        cameraObject.Transform.EulerAngles = new Vector3(15f, 0f, 0f);
        cameraObject.AddComponent<Camera>().ClearColor = new Color(0.12f, 0.14f, 0.2f);
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        SceneKit.Shape("Showroom Floor", null, Mesh.Box(30f, 0.2f, 30f), new Color(0.25f, 0.27f, 0.32f), new Vector3(0f, -0.1f, 0f));
        var showCar = SceneKit.Shape("Show Car", null, Mesh.Box(1.6f, 0.5f, 3.1f), new Color(0.9f, 0.15f, 0.1f), new Vector3(0f, 0.45f, 0f));
        showCar.AddComponent<Car.RotateDirection>().speed = 0.6f;

        var canvas = SceneKit.ScreenCanvas("Start Canvas", "Untagged");
        SceneKit.Label("Title", canvas.Transform, "BLASTLAP", 96, new Vector2(0.5f, 1f), new Vector2(900f, 130f), new Vector2(0f, -110f), new Color(1f, 0.85f, 0.2f));
        var connected = SceneKit.Label("Connected Text", canvas.Transform, "Looking for Host", 36, new Vector2(0.5f, 0f), new Vector2(700f, 60f), new Vector2(0f, 150f), Color.White);
        connected.SceneObject.AddComponent<ConnectedText>().interval = 0.25f;
        var count = SceneKit.Label("Players Text", canvas.Transform, "Number of players: 0", 30, new Vector2(0.5f, 0f), new Vector2(700f, 50f), new Vector2(0f, 95f), new Color(0.8f, 0.85f, 0.95f));
        count.SceneObject.AddComponent<SetTextToNumberOfPlayers>().lobbyManager = manager;
    }
}
