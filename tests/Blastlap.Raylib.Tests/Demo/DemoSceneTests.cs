/*
 * Runs the demo scene in two ways: stepped by hand with no window to check the physics, and
 * through a hidden game window whose screenshot is checked pixel by pixel. The window tests write
 * a PNG into a folder, load it back and count pixels whose colour fits a predicate. Hue and
 * Saturation let those predicates recognise a colour under different lighting.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Raylib.Demo;
using Blastlap.Raylib.Window;

namespace Blastlap.Raylib.Tests.Demo;

[Collection(WindowCollection.Name)]
public sealed class DemoSceneTests : IDisposable
{
    /// <summary>
    /// With the variable set, pictures go to that folder and outlive the test. Otherwise each test
    /// gets its own temporary folder, as xUnit builds a new instance per test.
    /// </summary>
    private readonly string folder = Environment.GetEnvironmentVariable("BLASTLAP_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "blastlap-demo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("BLASTLAP_KEEP_SHOTS") is null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_window_the_boxes_fall_onto_the_floor_and_come_to_rest()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        DemoScene.Register(world);
        world.Scenes.Load(DemoScene.Name);
        world.Step();
        // The list is a copy, so the same eight boxes are checked after the simulation.
        var boxes = world.Objects.Where(o => o.GetComponent<RigidBody>() is not null).ToList();
        Assert.Equal(8, boxes.Count);
        Assert.NotNull(Camera.FindMain(world));

        // Eight seconds of game time.
        for (var i = 0; i < 480; i++)
        {
            world.Step();
        }

        foreach (var box in boxes)
        {
            // The lower bound catches a box that sank into or fell through the floor, the upper
            // one a box that still hangs in the air.
            var y = box.Transform.Position.Y;
            Assert.True(y > 0.3f && y < 2.5f, $"{box.Name} ended at height {y}");
        }

        Assert.True(world.FindComponent<ParticleSystem>()!.IsAlive());
    }

    [WindowFact]
    public void The_demo_draws_the_floor_and_boxes_of_all_four_car_colours()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        DemoScene.Register(world);
        world.Scenes.Load(DemoScene.Name);
        var path = Path.Combine(folder, "demo.png");

        // The picture is taken on the last of the 180 frames, giving the boxes time to drop into
        // view.
        GameWindow.Run(world, new WindowOptions { Width = 480, Height = 270, Hidden = true, TargetFps = 0, FrameLimit = 180, ScreenshotPath = path, ScreenshotFrame = 180 });

        var shot = Screenshot.Load(path);
        for (var i = 0; i < Texture.CarPalette.Count; i++)
        {
            var colour = Texture.CarPalette[i];
            // Hue must lie within 20 degrees of the palette colour, which tolerates shading.
            // Saturation above 0.5 drops washed-out pixels, and the top 30% of the picture is
            // skipped. A grey palette entry has no hue and would throw here.
            var seen = shot.Count(c => Hue(c) is { } h && MathF.Abs(h - Hue(colour.RedByte, colour.GreenByte, colour.BlueByte)!.Value) < 20f && Saturation(c) > 0.5f, top: 0.3f);
            Assert.True(seen > 30, $"car colour {i} shows {seen} pixels");
        }
    }

    [WindowFact]
    public void The_demo_draws_its_panel_over_the_lit_floor()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        DemoScene.Register(world);
        world.Scenes.Load(DemoScene.Name);
        var path = Path.Combine(folder, "demo-panel.png");

        GameWindow.Run(world, new WindowOptions { Width = 480, Height = 270, Hidden = true, TargetFps = 0, FrameLimit = 30, ScreenshotPath = path, ScreenshotFrame = 30 });

        var shot = Screenshot.Load(path);
        var panel = DemoScene.PanelColor;
        bool IsPanel(Raylib_cs.Color c) => Math.Abs(c.R - panel.RedByte) < 12 && Math.Abs(c.G - panel.GreenByte) < 12 && Math.Abs(c.B - panel.BlueByte) < 12;

        // The panel sits in the top-left corner (150x90 of 480x270) and nowhere else.
        Assert.True(shot.Count(IsPanel, left: 0f, top: 0f, right: 0.33f, bottom: 0.36f) > 5000);
        Assert.Equal(0, shot.Count(IsPanel, left: 0.4f, top: 0f, right: 1f, bottom: 1f));

        // The floor, grey-green checks with light, fills the bottom of the picture.
        bool IsFloor(Raylib_cs.Color c) => Math.Abs(c.R - c.G) < 40 && c.G > 60 && c.B < c.G + 25 && Hue(c) is null or (> 60f and < 160f);
        // At 480x270 the strip holds about 19,600 pixels, and more than 11,664 of them must look
        // like floor.
        Assert.True(shot.Count(IsFloor, top: 0.85f) > 0.6f * shot.Width * 0.15f * shot.Height);
    }

    private static float? Hue(Raylib_cs.Color c) => Hue(c.R, c.G, c.B);

    /// <summary>
    /// Gives the hue in degrees from 0 up to 360, or null for greys, where the division below would
    /// be by zero.
    /// </summary>
    private static float? Hue(byte r, byte g, byte b)
    {
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        if (max == min)
        {
            return null;
        }

        float d = max - min;
        // The largest channel picks the sector: red around 0, green around 2, blue around 4, in
        // steps of 60 degrees.
        var h = max == r ? (g - b) / d : max == g ? 2f + ((b - r) / d) : 4f + ((r - g) / d);
        // Adding 360 lifts negative hues: (255, 0, 51) gives -0.2, so -12, and ends as 348.
        return ((h * 60f) + 360f) % 360f;
    }

    private static float Saturation(Raylib_cs.Color c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        // Black has no largest channel to divide by and counts as unsaturated.
        return max == 0 ? 0f : (max - min) / (float)max;
    }
}
