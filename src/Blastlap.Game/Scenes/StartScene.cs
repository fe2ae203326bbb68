/*
 * Builds the start scene in one call: camera, light, a showroom floor with a turning car, and the
 * canvas that carries the menus. Build gets the network manager first, because StartMenu.Build
 * takes it together with the finished canvas. The two strips made by Band are kept until the end,
 * when they are handed to the StartImagesColor component.
 */
using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>The start scene: the menus where a peer hosts or joins and waits in the lobby, and where it comes back to after a race.</summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>
    /// Pitch in degrees, negative looking up. From height 4 the view axis passes about 4 + 14 × tan
    /// 10.5° ≈ 6.6 above the floor at the car's distance, so the floor under the car lies some 26
    /// degrees below the view's centre.
    /// </summary>
    private const float ShowCameraPitch = -10.5f;

    public static void Build(World world)
    {
        var manager = GameNetwork.FindOrCreateManager(world);

        var settings = new SceneObject("Scene Settings");
        settings.AddComponent<TimeScaleOnLoad>();
        settings.AddComponent<NeverSleep>();

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 4f, -14f);
        // Tilted up a little, so the show car turns below the menu's last button rather than behind the menu.
        cameraObject.Transform.EulerAngles = new Vector3(ShowCameraPitch, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.12f, 0.2f);
        camera.HorizonColor = new Color(0.2f, 0.21f, 0.29f);
        // The car stands about 14.6 from the camera, so it stays just short of the fog, while the
        // floor's far edge, 29 ahead, is already fading.
        camera.FogStart = 16f;
        camera.FogEnd = 40f;
        cameraObject.AddComponent<KeepViewWidth>();
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        SceneKit.Shape("Showroom Floor", null, Mesh.Box(30f, 0.2f, 30f), new Color(0.25f, 0.27f, 0.32f), new Vector3(0f, -0.1f, 0f));
        var showCar = new SceneObject("Show Car");
        showCar.Transform.Position = new Vector3(0f, CarTemplate.RideHeight, 0f);
        showCar.AddComponent<Car.RotateDirection>().speed = 0.6f;
        showCar.AddComponent<ShowCar>(s => (s.models, s.paint) = (CarModels.All, CarModels.PaletteOf(1)));

        var canvas = SceneKit.ScreenCanvas("Start Canvas", "Untagged");
        var header = Band("Header Band", canvas, top: true, height: 150f, alpha: 0.6f);
        var footer = Band("Footer Band", canvas, top: false, height: 12f, alpha: 0.9f);
        SceneKit.Label("Title", canvas.Transform, "BLASTLAP", 96, new Vector2(0.5f, 1f), new Vector2(900f, 130f), new Vector2(0f, -78f), new Color(1f, 0.93f, 0.75f)).Bold = true;
        var version = SceneKit.Label("Version Text", canvas.Transform, string.Empty, 20, new Vector2(1f, 0f), new Vector2(200f, 30f), new Vector2(-110f, 34f), new Color(0.7f, 0.74f, 0.82f), HorizontalAlignment.Right);
        version.SceneObject.AddComponent<SetTextToVersion>();

        StartMenu.Build(canvas, manager);

        var tint = new SceneObject("Menu Colors", canvas.Transform).AddComponent<StartImagesColor>();
        tint.images = [header, footer];
    }

    /// <summary>A full-width strip along the top or bottom edge, tinted with the current panel's colour.</summary>
    private static Image Band(string name, SceneObject canvas, bool top, float height, float alpha)
    {
        var band = new SceneObject(name, canvas.Transform);
        var y = top ? 1f : 0f;
        // Both anchors sit on the same edge and run from x 0 to 1, so the width follows the canvas
        // and the size adds only height. With the pivot on that edge too, the strip grows inwards:
        // the header reaches 150 down from the top.
        band.AddComponent<RectTransform>().Set(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), new Vector2(0f, height), Vector2.Zero);
        var image = band.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, alpha);
        // Keeps the strip from catching pointer input meant for the menu.
        image.RaycastTarget = false;
        return image;
    }
}
