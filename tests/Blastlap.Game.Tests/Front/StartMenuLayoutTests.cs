/*
 * Measures where the start menu's boxes and the show car land in a window of a given size. Each
 * test builds the start world, writes the size to UiEventSystem.ScreenSize, picks a panel through
 * the transition or a button, and then compares rectangles with Inside and Overlap. The panel test
 * works in canvas units, since its boxes are CanvasRects, while the car test brings both sides to
 * window pixels through ToScreen and WorldToScreenPoint. Positions mean something only after the
 * slide has ended, so the tests call Settle or SnapAllToTarget first, except after a resize, where
 * a single step has to be enough.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

/// <summary>The start menu at the window shapes a player meets, and while the window changes size.</summary>
public sealed class StartMenuLayoutTests
{
    /// <summary>
    /// The first two rows are 16:9, the third is 4:3 and the last is taller than wide, so both
    /// theories run at that ratio and at two narrower ones.
    /// </summary>
    public static readonly TheoryData<float, float> Windows = new()
    {
        { 640f, 360f },
        { 1280f, 720f },
        { 1024f, 768f },
        { 600f, 1000f },
    };

    /// <summary>
    /// The place in this array is the menu number passed to EnableMenu, Shown and Hidden, and its
    /// length bounds the loops. A name out of order would put the blame on the wrong panel, and a
    /// panel left out would go unchecked.
    /// </summary>
    private static readonly string[] PanelNames = ["Main Panel", "Hosting Panel", "Joining Panel", "Options Panel"];

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_panel_fits_the_window_with_no_two_elements_overlapping_and_the_others_out_of_view(float width, float height)
    {
        // The title and version boxes are read once, before any panel change, so the comparisons
        // below hold only as long as those two stay where they are while the panels slide.
        var world = Menus.StartWorld();
        UiEventSystem.Of(world).ScreenSize = new Vector2(width, height);
        var transition = Menus.Transition(world);
        var window = Menus.Canvas(world).GetComponent<Canvas>()!.RootRect;
        var title = Menus.Find<RectTransform>(world, "Header Band").CanvasRect;
        var version = Menus.Find<RectTransform>(world, "Version Text").CanvasRect;

        for (var menu = 0; menu < PanelNames.Length; menu++)
        {
            transition.EnableMenu(menu);
            Menus.Settle(world);
            Assert.True(Menus.Shown(world, menu), $"{PanelNames[menu]} is not in place at {width} x {height}");

            // Taken after Settle, because EnableMenu starts a slide and an earlier reading would
            // catch the boxes on their way in.
            var shown = transition.UIElements[menu].Select(e => (Name: e.RT.SceneObject.Name, Box: e.RT.CanvasRect)).ToList();
            foreach (var (name, box) in shown)
            {
                Assert.True(Inside(box, window), $"{PanelNames[menu]}/{name} {box} leaves the window {window} at {width} x {height}");
                Assert.False(Overlap(box, title), $"{PanelNames[menu]}/{name} runs into the title band at {width} x {height}");
                Assert.False(Overlap(box, version), $"{PanelNames[menu]}/{name} runs into the version text at {width} x {height}");
            }

            // Starting b at a + 1 compares each pair once and keeps an element from being tested
            // against itself, which would count as an overlap. Four elements make six pairs.
            for (var a = 0; a < shown.Count; a++)
            {
                for (var b = a + 1; b < shown.Count; b++)
                {
                    Assert.False(Overlap(shown[a].Box, shown[b].Box), $"{PanelNames[menu]}: {shown[a].Name} and {shown[b].Name} overlap at {width} x {height}");
                }
            }

            for (var other = 0; other < PanelNames.Length; other++)
            {
                Assert.True(other == menu || Menus.Hidden(world, other), $"{PanelNames[other]} shows beside {PanelNames[menu]} at {width} x {height}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_turning_show_car_stays_in_the_window_clear_of_every_panel(float width, float height)
    {
        var world = Menus.StartWorld();
        var screen = new Vector2(width, height);
        UiEventSystem.Of(world).ScreenSize = screen;
        world.Step();
        var camera = Camera.FindMain(world)!;
        camera.Aspect = width / height; // the window's drawer does this every frame

        // In a window narrower than 16:9 the view keeps the width of a 16:9 view, as the canvas does.
        var halfWidth = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect;
        // FieldOfView is the full vertical angle in degrees, so PI / 360 turns it into half the
        // angle in radians, and PI / 6 is half of 60 degrees. At 1024 x 768 the aspect is 1.333,
        // and the half width must still be 0.577 x 1.778 = 1.026, which takes a vertical view of
        // about 75 degrees.
        Assert.Equal(MathF.Tan(MathF.PI / 6f) * MathF.Max(16f / 9f, camera.Aspect), halfWidth, 3);
        var car = world.Objects.Single(o => o.Name == "Show Car" && !o.IsDestroyed).Transform;
        var canvas = Menus.Canvas(world).GetComponent<Canvas>()!;
        var transition = Menus.Transition(world);

        // Collects the boxes of the four panels as each stands in place, so one turn of the car is
        // checked against them together. Snapping does this without stepping the world, and each
        // box is converted before the next EnableMenu sends its panel away.
        var controls = new List<(string Name, UiRect Box)>();
        for (var menu = 0; menu < PanelNames.Length; menu++)
        {
            transition.EnableMenu(menu);
            transition.SnapAllToTarget();
            controls.AddRange(transition.UIElements[menu].Select(e => ($"{PanelNames[menu]}/{e.RT.SceneObject.Name}", ToScreen(canvas, e.RT.CanvasRect))));
        }

        // Half a turn is enough: a box centred on the car looks the same after 180 degrees. Steps
        // of 7.5 give 24 angles, from 0 to 172.5.
        for (var yaw = 0f; yaw < 180f; yaw += 7.5f)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yaw * MathF.PI / 180f);
            var points = new List<Vector3>();
            // A box of 1.6 x 0.5 x 3.1 round car.Position stands for the car. The loop turns this
            // box itself, so the result does not hang on how far the scene has turned the car.
            foreach (var corner in BoxCorners(new Vector3(1.6f, 0.5f, 3.1f)))
            {
                points.Add(camera.WorldToScreenPoint(car.Position + Vector3.Transform(corner, rotation), screen));
            }

            // The upright rectangle round the eight projected corners is at least as large as the
            // turned box on screen, so a pass here leaves room to spare.
            var shown = new UiRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X) - points.Min(p => p.X), points.Max(p => p.Y) - points.Min(p => p.Y));
            Assert.True(Inside(shown, new UiRect(0f, 0f, width, height)), $"the car at {yaw} degrees, {shown}, leaves the {width} x {height} window");
            foreach (var (name, box) in controls)
            {
                Assert.False(Overlap(shown, box), $"the car at {yaw} degrees, {shown}, lies behind {name} {box} at {width} x {height}");
            }
        }
    }

    [Fact]
    public void Widening_narrowing_and_turning_the_window_keeps_the_hidden_panels_out_of_view_at_once()
    {
        var world = Menus.StartWorld();
        var events = UiEventSystem.Of(world);
        Menus.Click(world, "Main Panel/Options Button");
        Menus.Settle(world);

        // The sizes jump between very wide and tall with one step each and no Settle, so a hidden
        // panel that slid to its new place would be caught in view.
        foreach (var size in new[] { new Vector2(2560f, 720f), new Vector2(640f, 360f), new Vector2(600f, 1000f), new Vector2(3000f, 400f), new Vector2(1280f, 720f) })
        {
            events.ScreenSize = size;
            world.Step();
            Assert.True(Menus.Shown(world, 3), $"Options moved at {size}");
            Assert.True(Menus.Hidden(world, 0) && Menus.Hidden(world, 1) && Menus.Hidden(world, 2), $"a hidden panel shows at {size}");

            // Just out of view: a hidden element's nearer edge is on the window's edge, not far beyond it.
            var width = Menus.Canvas(world).GetComponent<Canvas>()!.RootRect.Width;
            // Menu 0 is the main panel, which went out when Options opened. An element may have
            // left by either side: its right edge is then near 0, or its left edge near the canvas
            // width, to within one unit.
            Assert.All(
                Menus.Transition(world).UIElements[0],
                e => Assert.True(MathF.Abs(e.RT.CanvasRect.XMax) < 1f || MathF.Abs(e.RT.CanvasRect.X - width) < 1f, $"{e.RT.SceneObject.Name} at {e.RT.CanvasRect} for a width of {width}"));
        }

        Menus.Click(world, "Options Panel/Back Button");
        Menus.Settle(world);
        Assert.True(Menus.Shown(world, 0) && Menus.Hidden(world, 3));
    }

    /// <summary>
    /// Bits 0, 1 and 2 of i pick the sign of x, y and z, so 0 to 7 yields the eight corners round
    /// the origin. For i = 5, binary 101, the signs are +, -, +, and a size of (1.6, 0.5, 3.1)
    /// gives (0.8, -0.25, 1.55).
    /// </summary>
    private static IEnumerable<Vector3> BoxCorners(Vector3 size)
    {
        for (var i = 0; i < 8; i++)
        {
            yield return new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
        }
    }

    /// <summary>A canvas box in window pixels, y down as the window counts.</summary>
    private static UiRect ToScreen(Canvas canvas, UiRect box)
    {
        // Canvas y runs upwards, so the top of the box is YMax and becomes the smaller y in the
        // window. Passing Y here instead would hand FromMinMax its corners upside down.
        var topLeft = canvas.CanvasToScreen(new Vector2(box.X, box.YMax));
        var bottomRight = canvas.CanvasToScreen(new Vector2(box.XMax, box.Y));
        return UiRect.FromMinMax(topLeft, bottomRight);
    }

    /// <summary>
    /// Touching the border counts as inside, and the slack of 0.01 absorbs rounding in the layout
    /// sums.
    /// </summary>
    private static bool Inside(UiRect box, UiRect window) =>
        box.X >= window.X - 0.01f && box.Y >= window.Y - 0.01f && box.XMax <= window.XMax + 0.01f && box.YMax <= window.YMax + 0.01f;

    // Boxes that only touch do not overlap.
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.XMax - 0.01f && b.X < a.XMax - 0.01f && a.Y < b.YMax - 0.01f && b.Y < a.YMax - 0.01f;
}
