/*
 * Renders a small known scene in a hidden window and checks the drawing through screenshots and
 * draw counts. TestScene builds the world and lets a test alter it, Render or RenderWith runs a
 * few frames and loads the last one, and the colour predicates then count pixels per region. The
 * scene's colours are chosen so that sky, floor and boxes fall under different predicates. Where
 * pixels cannot tell how much was drawn, a DrawCounter overlay reads the drawer's own counts.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Raylib.Rendering;
using Blastlap.Raylib.Window;

namespace Blastlap.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class RendererTests : IDisposable
{
    /// <summary>
    /// About (140, 178, 242) in bytes. IsBlue rejects it, since 242 is less than twice 140, so the
    /// sky is not mistaken for the blue box.
    /// </summary>
    private static readonly Color Sky = new(0.55f, 0.7f, 0.95f);
    private static readonly Color Floor = new(0.2f, 0.8f, 0.2f);

    /// <summary>
    /// xUnit makes a new instance per test, so each test gets its own temporary folder unless the
    /// variable names a shared one, which is then kept.
    /// </summary>
    private readonly string folder = Environment.GetEnvironmentVariable("BLASTLAP_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "blastlap-render-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("BLASTLAP_KEEP_SHOTS") is null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A camera at head height looking along +z over a green floor; a red box to its right, a blue one to its left.</summary>
    private static World TestScene(Action<World>? more = null)
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        world.Scenes.Register("Test", w =>
        {
            var camera = new SceneObject(w, "camera") { Tag = Camera.MainCameraTag };
            camera.Transform.Position = new Vector3(0f, 3f, -6f);
            // The camera is pitched 15 degrees down, which leaves sky at the top of the picture
            // and floor at the bottom.
            camera.Transform.EulerAngles = new Vector3(15f, 0f, 0f);
            camera.AddComponent<Camera>(c => c.ClearColor = Sky);

            var light = new SceneObject(w, "light");
            // Pitched 90 degrees, the light shines straight down, so upward faces get it in full
            // and vertical ones only the ambient part.
            light.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            light.AddComponent<DirectionalLight>(l =>
            {
                l.Color = Color.White;
                l.Ambient = new Color(0.4f, 0.4f, 0.4f);
                l.Intensity = 0.6f;
            });

            var floor = new SceneObject(w, "floor");
            floor.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.Plane(30f, 30f);
                r.Material.Color = Floor;
            });

            Box(w, "red box", new Vector3(3f, 1f, 4f), Color.Red);
            Box(w, "blue box", new Vector3(-3f, 1f, 4f), Color.Blue);
            // The extra step runs last, so it can find and change the camera and boxes as well as
            // add objects.
            more?.Invoke(w);
        });
        world.Scenes.Load("Test");
        return world;
    }

    private static MeshRenderer Box(World w, string name, Vector3 position, Color color)
    {
        var box = new SceneObject(w, name);
        box.Transform.Position = position;
        return box.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Box(2f, 2f, 2f);
            r.Material.Color = color;
        });
    }

    /// <summary>
    /// Runs the world for the given frames, requires exit code 0 and returns the last frame. The
    /// file name is reused, but Load has read all pixels into memory before a later run can
    /// overwrite it.
    /// </summary>
    private Screenshot Render(World world, int frames = 3, int width = 320, int height = 180)
    {
        var path = Path.Combine(folder, "frame.png");
        var code = GameWindow.Run(world, new WindowOptions { Width = width, Height = height, Hidden = true, TargetFps = 0, FrameLimit = frames, ScreenshotPath = path, ScreenshotFrame = frames });
        Assert.Equal(0, code);
        return Screenshot.Load(path);
    }

    /// <summary>
    /// Red must be more than twice each other channel, so shading keeps a match while yellow and
    /// white fail. For example (200, 60, 60) passes because 200 is above 120. The floor of 100
    /// drops dark pixels, whose ratios mean little.
    /// </summary>
    private static bool IsRed(Raylib_cs.Color c) => c.R > 100 && c.R > 2 * c.G && c.R > 2 * c.B;

    private static bool IsBlue(Raylib_cs.Color c) => c.B > 100 && c.B > 2 * c.R && c.B > 2 * c.G;

    private static bool IsFloor(Raylib_cs.Color c) => c.G > 100 && c.G > 2 * c.R && c.G > 2 * c.B;

    [WindowFact]
    public void The_picture_shows_sky_on_top_floor_below_and_plus_x_on_the_right()
    {
        var shot = Render(TestScene());

        // Row 1 at mid-width lies above the horizon; the message prints the colour found there.
        Assert.True(Screenshot.Near(shot[shot.Width / 2, 1], Sky.RedByte, Sky.GreenByte, Sky.BlueByte), $"top of the picture is {shot[shot.Width / 2, 1]}, not the sky");

        var floorBelow = shot.Count(IsFloor, top: 0.5f);
        var floorAbove = shot.Count(IsFloor, bottom: 0.25f);
        // An eighth of 320x180 is 7200 pixels, a quarter of the lower half, which leaves room for
        // the boxes.
        Assert.True(floorBelow > shot.Width * shot.Height / 8, $"only {floorBelow} floor pixels in the lower half");
        Assert.Equal(0, floorAbove);

        // Each colour must be present on its own side and wholly absent from the other, so a
        // mirrored x axis fails.
        var redRight = shot.Count(IsRed, left: 0.5f);
        var redLeft = shot.Count(IsRed, right: 0.5f);
        var blueLeft = shot.Count(IsBlue, right: 0.5f);
        var blueRight = shot.Count(IsBlue, left: 0.5f);
        Assert.True(redRight > 200, $"the red box at +x shows {redRight} pixels on the right");
        Assert.Equal(0, redLeft);
        Assert.True(blueLeft > 200, $"the blue box at -x shows {blueLeft} pixels on the left");
        Assert.Equal(0, blueRight);
    }

    [WindowFact]
    public void The_camera_projection_used_for_labels_matches_the_picture_in_a_square_window()
    {
        var world = TestScene();
        var shot = Render(world, width: 200, height: 200);
        var camera = Camera.FindMain(world)!;

        Assert.Equal(1f, camera.Aspect, 0.001f);
        // The projection gets the size of the real picture, so its results can be used directly as
        // pixel indexes, with y counted from the top.
        var screen = new System.Numerics.Vector2(shot.Width, shot.Height);
        var red = camera.WorldToScreenPoint(new Vector3(3f, 1f, 4f), screen);
        var blue = camera.WorldToScreenPoint(new Vector3(-3f, 1f, 4f), screen);
        // A box's centre always projects inside its outline, so whichever face is in front there
        // must be red.
        Assert.True(IsRed(shot[(int)red.X, (int)red.Y]), $"at the red box's projected centre {red} the picture shows {shot[(int)red.X, (int)red.Y]}");
        Assert.True(IsBlue(shot[(int)blue.X, (int)blue.Y]), $"at the blue box's projected centre {blue} the picture shows {shot[(int)blue.X, (int)blue.Y]}");

        // Just above the red box's top, the projection says sky or floor, not box.
        var aboveRed = camera.WorldToScreenPoint(new Vector3(3f, 2.3f, 4f), screen);
        // The box is 2 high around y = 1, so its top is at 2 and the point floats 0.3 above it.
        // Seen from height 3 the point also clears the far edge of the top.
        Assert.False(IsRed(shot[(int)aboveRed.X, (int)aboveRed.Y]));
    }

    [WindowFact]
    public void Lit_faces_facing_the_light_are_brighter_than_faces_turned_away()
    {
        // Light straight down: the box top is lit fully, its front (facing the camera) only by ambient.
        var shot = Render(TestScene(w =>
        {
            var camera = w.FindWithTag(Camera.MainCameraTag)!;
            // From (3, 6, -2), looking 45 degrees down, the view line meets the red box's front
            // face at its middle, (3, 1, 3). The lower half of the picture therefore shows the
            // front but not the top, while the upper half shows the top and a strip of the front.
            camera.Transform.Position = new Vector3(3f, 6f, -2f);
            camera.Transform.EulerAngles = new Vector3(45f, 0f, 0f);
        }));

        // The strip of front in the upper half does no harm, because only the brightest pixel
        // counts.
        var top = Brightest(shot, IsRed, 0.0f, 0.5f);
        var front = Brightest(shot, IsRed, 0.5f, 1.0f);
        Assert.True(top > front + 40, $"top of the box {top}, front {front}");
    }

    [WindowFact]
    public void Disabled_renderers_and_inactive_objects_are_not_drawn_and_two_boxes_of_one_mesh_wear_their_own_colours()
    {
        var world = TestScene(w =>
        {
            w.FindWithTag(Camera.MainCameraTag)!.Transform.Position = new Vector3(0f, 3f, -6f);
            // One mesh instance serves both cars, so a colour kept per mesh instead of per
            // renderer would make them look alike.
            var mesh = Mesh.Box(1f, 1f, 1f);
            foreach (var (name, x, texture) in new[] { ("car 1", -1f, Texture.CarColours[0]), ("car 2", 1f, Texture.CarColours[1]) })
            {
                var car = new SceneObject(w, name);
                car.Transform.Position = new Vector3(x, 0.5f, 0f);
                car.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = mesh;
                    r.Material.MainTexture = texture;
                });
            }

            w.FindWithTag(Camera.MainCameraTag)!.Transform.EulerAngles = new Vector3(15f, 0f, 0f);
            foreach (var o in w.Objects)
            {
                if (o.Name == "red box")
                {
                    // Hiding is tested in two ways, a disabled renderer here and an inactive
                    // object below, each with its own colour so a failure shows which one broke.
                    o.GetComponent<MeshRenderer>()!.Enabled = false;
                }

                if (o.Name == "blue box")
                {
                    o.SetActive(false);
                }
            }
        });

        var shot = Render(world);

        // The red-textured car is left of centre, the blue one right; the big boxes are gone.
        Assert.True(shot.Count(IsRed, right: 0.5f) > 50, "the first car's red texture is missing");
        Assert.True(shot.Count(IsBlue, left: 0.5f) > 50, "the second car's blue texture is missing");
        Assert.True(shot.Count(IsRed, left: 0.65f) == 0, "the disabled red box was drawn");
        Assert.True(shot.Count(IsBlue, right: 0.35f) == 0, "the inactive blue box was drawn");
        // The sky cannot pass as white, since its red byte is only about 140.
        Assert.True(shot.Count(c => c.R > 200 && c.G > 200 && c.B > 200, left: 0.3f, right: 0.7f) > 10, "the cars' white stripes are missing");
    }

    [WindowFact]
    public void Particles_show_as_sprites_and_low_quality_draws_fewer()
    {
        var drawn = new int[2];
        for (var pass = 0; pass < 2; pass++)
        {
            var world = TestScene(w =>
            {
                var burst = new SceneObject(w, "burst");
                burst.Transform.Position = new Vector3(0f, 2f, 2f);
                burst.AddComponent<ParticleSystem>(p =>
                {
                    // No speed, a lifetime of 10 seconds and equal start and end looks keep the
                    // burst of 40 unchanged over the three frames, so the count depends on quality
                    // alone.
                    p.StartSpeed = 0f;
                    p.Lifetime = 10f;
                    p.StartSize = 1.5f;
                    p.EndSize = 1.5f;
                    p.StartColor = Color.Yellow;
                    p.EndColor = Color.Yellow;
                    p.PlayOnEnable = true;
                    p.BurstCount = 40;
                });
            });
            // The first pass runs at level 4 and the second at level 0, each in a fresh world.
            world.Settings.QualityLevel = pass == 0 ? 4 : 0;
            var counter = new DrawCounter();
            var shot = RenderWith(world, counter);
            drawn[pass] = counter.Particles;
            if (pass == 0)
            {
                Assert.True(shot.Count(c => c.R > 150 && c.G > 150 && c.B < 100, left: 0.3f, right: 0.7f) > 30, "no yellow particles in the middle");
            }
        }

        Assert.Equal(40, drawn[0]);
        // The lowest level draws a quarter of the 40 particles.
        Assert.Equal(10, drawn[1]);
    }

    [WindowFact]
    public void The_lowest_quality_leaves_far_objects_out()
    {
        var counts = new int[2];
        for (var pass = 0; pass < 2; pass++)
        {
            // The camera stands at z = -6, so this box is about 156 away, while the other objects
            // are well within 60.
            var world = TestScene(w => Box(w, "far box", new Vector3(0f, 1f, 150f), Color.Red));
            world.Settings.QualityLevel = pass == 0 ? 3 : 0;
            var counter = new DrawCounter();
            RenderWith(world, counter);
            counts[pass] = counter.Meshes;
        }

        // Floor, two near boxes and the far one; the lowest level draws up to 60 m.
        Assert.Equal(4, counts[0]);
        Assert.Equal(3, counts[1]);
    }

    /// <summary>
    /// Like Render, but with the counter as an overlay; after the run it holds the counts of the
    /// last frame drawn.
    /// </summary>
    private Screenshot RenderWith(World world, DrawCounter counter)
    {
        var path = Path.Combine(folder, "frame.png");
        GameWindow.Run(world, new WindowOptions { Width = 320, Height = 180, Hidden = true, TargetFps = 0, FrameLimit = 3, ScreenshotPath = path, ScreenshotFrame = 3, Overlays = { counter } });
        return Screenshot.Load(path);
    }

    /// <summary>
    /// Returns the highest red channel among matching pixels between two heights, given as
    /// fractions from the top, or 0 when none match. It measures brightness only for red surfaces.
    /// </summary>
    private static int Brightest(Screenshot shot, Func<Raylib_cs.Color, bool> match, float top, float bottom)
    {
        var best = 0;
        for (var y = (int)(top * shot.Height); y < (int)(bottom * shot.Height); y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = shot[x, y];
                if (match(c))
                {
                    best = Math.Max(best, c.R);
                }
            }
        }

        return best;
    }

    /// <summary>An overlay that reads what the drawer drew this frame.</summary>
    private sealed class DrawCounter : IScreenOverlay
    {
        public int Particles { get; private set; }

        public int Meshes { get; private set; }

        public void HandleInput(World world)
        {
        }

        public void Draw(World world, int screenWidth, int screenHeight)
        {
            // The drawer is reachable through the world while a frame is being drawn; the cast
            // throws if another kind of drawer is in place.
            var drawer = (RaylibFrameDrawer)world.Drawer!;
            Particles = drawer.ParticlesDrawn;
            Meshes = drawer.MeshesDrawn;
        }
    }
}
