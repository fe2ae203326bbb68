/*
 * Fills a world with a self-contained test scene. Register hands Build to the world's scene list
 * under Name, and Build then creates the camera, light, floor, boxes and spark fountain in turn
 * before calling BuildLabel and BuildPanel for the two canvases. Objects are attached to the world
 * through the SceneObject constructor, and child objects also take their parent's transform there,
 * so parents are built first. Meshes and the floor texture are static and outlive a single build,
 * while the scene objects are new on each call.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Raylib.Demo;

/// <summary>
/// A small scene that shows the drawing and physics layers working together: a lit checkered
/// floor, boxes in the four car colours that fall and tumble onto it, a spark fountain, a label
/// floating in the world, a screen panel with a button, a camera tagged as the main one and a light.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Shared by every box, so the GPU holds one copy.</summary>
    private static readonly Mesh BoxMesh = Mesh.Box(1f, 1f, 1f);
    /// <summary>
    /// Must keep the same 40 by 40 extent as the floor's collider in Build, or boxes would fall
    /// through visible floor or rest on nothing.
    /// </summary>
    private static readonly Mesh FloorMesh = Mesh.Plane(40f, 40f);
    private static readonly Texture FloorTexture = Texture.Checker(new Color(0.78f, 0.8f, 0.76f), new Color(0.55f, 0.6f, 0.55f), 16);

    /// <summary>The panel's colour, distinct from everything else in the scene so a screenshot can find it.</summary>
    public static readonly Color PanelColor = new(0.36f, 0.1f, 0.55f);

    /// <summary>
    /// Passes Build as a delegate, so registering creates no objects.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var camera = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 6f, -12f);
        camera.Transform.EulerAngles = new Vector3(22f, 0f, 0f);
        camera.AddComponent<Camera>(c => c.ClearColor = new Color(0.5f, 0.7f, 0.95f));

        var light = new SceneObject(world, "Sun");
        light.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        light.AddComponent<DirectionalLight>();

        var floor = new SceneObject(world, "Floor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = FloorMesh;
            r.Material.MainTexture = FloorTexture;
        });

        // The floor's collider is a thick slab whose top is the drawn plane.
        floor.AddComponent<BoxCollider>(c =>
        {
            // One unit thick and centred at -0.5, the slab spans y from -1 to 0, which puts its
            // top at the plane's height.
            c.Size = new Vector3(40f, 1f, 40f);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });

        // Spreads the boxes one unit apart in x and centred on 0, staggers them in height so they
        // land one after another, and cycles z through -1, 0 and 1. Box 8 (i = 7) starts at (3.5,
        // 11.4, 0).
        for (var i = 0; i < 8; i++)
        {
            var box = new SceneObject(world, $"Box {i + 1}");
            box.Transform.Position = new Vector3(-3.5f + i, 3f + (i * 1.2f), (i % 3) - 1f);
            box.Transform.EulerAngles = new Vector3(i * 17f, i * 31f, i * 11f);
            box.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = BoxMesh;
                // The callback captures the loop's single variable i, so the colour is right only
                // if it runs before i moves on. The remainder wraps the palette when there are
                // more boxes than colours.
                r.Material.MainTexture = Texture.CarColours[i % Texture.CarColours.Count];
            });
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>();
        }

        var fountain = new SceneObject(world, "Sparks");
        fountain.Transform.Position = new Vector3(5f, 0.2f, 4f);
        fountain.AddComponent<ParticleSystem>(p =>
        {
            p.SpreadAngle = 20f;
            p.StartSpeed = 6f;
            p.Gravity = new Vector3(0f, -9.81f, 0f);
            p.Lifetime = 1.2f;
            p.StartSize = 0.25f;
            p.EndSize = 0.05f;
            p.StartColor = new Color(1f, 0.85f, 0.3f);
            p.EndColor = new Color(1f, 0.2f, 0f, 0f);
            // SparkEmitter asks for 120 particles a second and each lives 1.2 seconds, so about
            // 144 are alive at once, well under this cap.
            p.MaxParticles = 300;
        });
        fountain.AddComponent<SparkEmitter>();

        BuildLabel(world);
        BuildPanel(world);
    }

    private static void BuildLabel(World world)
    {
        var label = new SceneObject(world, "Label");
        label.Transform.Position = new Vector3(0f, 4.5f, 2f);
        label.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(200f, 40f));
        label.AddComponent<Canvas>(c => c.RenderMode = RenderMode.WorldSpace);
        // The child's rectangle repeats the canvas's 200 by 40 size by hand, so change both
        // together.
        var text = new SceneObject(world, "Text", label.Transform);
        text.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(200f, 40f));
        text.AddComponent<Text>(t =>
        {
            t.Value = "Blastlap";
            t.FontSize = 24;
            t.Color = Color.White;
        });
    }

    private static void BuildPanel(World world)
    {
        var canvas = new SceneObject(world, "Panel Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(480f, 270f);
            s.ScreenMatchMode = ScreenMatchMode.Expand;
        });

        var panel = new SceneObject(world, "Panel", canvas.Transform);
        // Pinned to the canvas's top-left corner; y points up, so the offset of -10 moves the
        // panel down. At the reference size it covers x 10 to 160 and y 170 to 260.
        panel.AddComponent<RectTransform>(r => r.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(150f, 90f), new Vector2(10f, -10f)));
        panel.AddComponent<Image>(i => i.Color = PanelColor);

        var button = new SceneObject(world, "Button", panel.Transform);
        button.AddComponent<RectTransform>(r => r.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(110f, 30f), new Vector2(0f, 10f)));
        button.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.55f, 0.1f));
        var press = button.AddComponent<Button>();
        var caption = new SceneObject(world, "Text", button.Transform);
        caption.AddComponent<RectTransform>(r => r.Stretch());
        var text = caption.AddComponent<Text>(t =>
        {
            t.Value = "Drop a box";
            t.FontSize = 14;
            t.Color = Color.White;
            t.VerticalAlignment = VerticalAlignment.Middle;
        });
        // Subscribed last because the handler writes to the caption's text; further clicks set the
        // same words again.
        press.Clicked += () => text.Value = "Dropped!";
    }
}
