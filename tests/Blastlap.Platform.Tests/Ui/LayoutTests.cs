/*
 * Checks how CanvasScaler turns a screen size into a scale and a canvas size, and how
 * RectTransform places boxes inside that canvas from anchors, pivot, size and anchored position.
 * Each test builds a small tree with UiScene and reads the rectangles straight away, without
 * stepping the world, so layout has to be up to date on every read. Rects are relative to the
 * element's own pivot, while CanvasRects count from the canvas's lower left corner.
 */
using System.Numerics;
using Blastlap.Platform.Tests.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Platform.Tests.Ui;

public class LayoutTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Expand takes the smaller of the two ratios. For 1600x900 these are 2 and 1.5, so the scale
    /// is 1.5 and the width grows to about 1066.7. For 1024x1280 they are 1.28 and about 2.13, so
    /// the height grows to 1000.
    /// </summary>
    public static TheoryData<float, float, float, float, float> ExpandCases => new()
    {
        // screen width, height, then the scale and canvas size that expand mode gives for 800x600.
        { 1600f, 900f, 1.5f, 1600f / 1.5f, 600f },
        { 1024f, 1280f, 1.28f, 800f, 1000f },
    };

    [Theory]
    [MemberData(nameof(ExpandCases))]
    public void Expand_keeps_the_whole_reference_area_and_anchors_follow_the_grown_axis(float w, float h, float scale, float canvasW, float canvasH)
    {
        var world = TestWorlds.Make();
        var canvas = UiScene.Canvas(world, new Vector2(w, h));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(scale, scaler.ScaleFactor(new Vector2(w, h)), Tolerance);

        var root = canvas.GetComponent<RectTransform>()!;
        // The root's pivot is at its centre, so its own rectangle starts at minus half the size.
        AssertRect(new UiRect(-canvasW / 2, -canvasH / 2, canvasW, canvasH), root.Rect);

        // Top-right corner, 10 units in from both edges.
        var corner = UiScene.Element(canvas, "corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(200f, 100f), new Vector2(-10f, -10f));
        // The pivot is the element's top-right corner, so its left edge lies 10 + 200 units in
        // from the canvas's right edge and its bottom edge 10 + 100 below the top.
        AssertRect(new UiRect(canvasW - 210f, canvasH - 110f, 200f, 100f), corner.GetComponent<RectTransform>()!.CanvasRect);

        // The bottom half, 10 units in from the sides: its size follows the canvas.
        var band = UiScene.Element(canvas, "band", Vector2.Zero, new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(-20f, 0f), Vector2.Zero);
        // With anchors apart, the size is added to the span between them: -20 makes the band 20
        // narrower than the canvas, shared equally by the centred pivot.
        AssertRect(new UiRect(10f, 0f, canvasW - 20f, canvasH / 2), band.GetComponent<RectTransform>()!.CanvasRect);

        // A child of the band, anchored at its top-left corner, pivot at its own top-left.
        var child = UiScene.Element(band, "child", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(50f, 20f), new Vector2(5f, -5f));
        // The band's top-left corner is at (10, canvasH / 2). Going 5 right and 5 down gives the
        // child's top-left, and its height of 20 puts the bottom edge 25 below the band's top.
        AssertRect(new UiRect(15f, (canvasH / 2) - 25f, 50f, 20f), child.GetComponent<RectTransform>()!.CanvasRect);

        // The same rectangle in screen pixels: y down from the top.
        var c = canvas.GetComponent<Canvas>()!;
        var topLeft = c.CanvasToScreen(new Vector2(canvasW - 210f, canvasH - 10f));
        // At 1600x900 the corner's top-left is at pixel (1600 - 315, 15).
        Assert.Equal(w - (210f * scale), topLeft.X, 0.01f);
        Assert.Equal(10f * scale, topLeft.Y, 0.01f);
    }

    [Fact]
    public void Resizing_the_screen_lays_the_tree_out_again()
    {
        var world = TestWorlds.Make();
        var canvas = UiScene.Canvas(world, new Vector2(1600f, 900f));
        var right = UiScene.Element(canvas, "right", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(100f, 100f), Vector2.Zero);
        var rect = right.GetComponent<RectTransform>()!;
        Assert.Equal(1600f / 1.5f, rect.CanvasRect.Center.X, Tolerance);

        UiEventSystem.Of(world).ScreenSize = new Vector2(1024f, 1280f);

        Assert.Equal(800f, rect.CanvasRect.Center.X, Tolerance);
        // The local position counts from the parent's centre: 800 - 400.
        Assert.Equal(400f, right.Transform.LocalPosition.X, Tolerance);
    }

    /// <summary>
    /// The screen is 2 times the reference width and 1.5 times its height. Match blends the two as
    /// powers, so 0.5 gives the square root of 2 * 1.5, about 1.732, and not the average 1.75.
    /// Shrink takes the larger ratio and Expand the smaller.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1.5f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.7320508f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 2f)]
    [InlineData(ScreenMatchMode.Expand, 0f, 1.5f)]
    public void Scaler_modes_give_their_scale_factor(ScreenMatchMode mode, float match, float expected)
    {
        var world = TestWorlds.Make();
        var scaler = UiScene.Canvas(world, new Vector2(1600f, 900f), mode).GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFactor(new Vector2(1600f, 900f)), Tolerance);
        Assert.Equal(new Vector2(1600f, 900f) / expected, scaler.CanvasSize(new Vector2(1600f, 900f)));
    }

    [Fact]
    public void Anchored_position_is_the_pivot_offset_from_the_anchor_reference_point()
    {
        var world = TestWorlds.Make();
        var canvas = UiScene.Canvas(world, new Vector2(800f, 600f));
        var parent = UiScene.Element(canvas, "panel", new Vector2(400f, 300f), Vector2.Zero);

        // An element anchored at its parent's left edge, its right edge on that edge: wholly left of the parent.
        var left = UiScene.Element(parent, "left", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(120f, 40f), new Vector2(-10f, 0f));
        var rect = left.GetComponent<RectTransform>()!;
        var parentBox = parent.GetComponent<RectTransform>()!.CanvasRect;
        // The panel covers x 200 to 600, so the element's right edge is at 190 and its left edge
        // at 70.
        Assert.Equal(parentBox.X - 10f, rect.CanvasRect.XMax, Tolerance);
        Assert.Equal(parentBox.X - 130f, rect.CanvasRect.X, Tolerance);
        Assert.Equal(parentBox.Center.Y, rect.CanvasRect.Center.Y, Tolerance);

        // Re-placing the pivot at the element's centre: the same anchored position moves the box, not the pivot.
        rect.Pivot = new Vector2(0.5f);
        Assert.Equal(parentBox.X - 10f, rect.CanvasRect.Center.X, Tolerance);

        // The scene object's position follows the pivot, so world positions compare as laid out.
        Assert.True(left.Transform.Position.X < parent.Transform.Position.X);
        Assert.True(left.Transform.Position.X < canvas.Transform.Position.X);
        // The pivot is at canvas x 190 and the parent's centre at 400, hence -210. Moving the
        // pivot within the box has not moved this point.
        Assert.Equal(-210f, left.Transform.LocalPosition.X, Tolerance);
    }

    /// <summary>
    /// The last row stretches over the full height, so its box is 600 + 120 = 720 high, not 120.
    /// The others have both anchors on one line, and there the size is the height.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 80f)]
    [InlineData(0f, 0f, 80f)]
    [InlineData(1f, 1f, 40f)]
    [InlineData(0f, 1f, 120f)]
    public void Placing_below_the_parent_puts_the_top_edge_on_the_bottom_edge(float anchorMinY, float anchorMaxY, float sizeY)
    {
        var world = TestWorlds.Make();
        var canvas = UiScene.Canvas(world, new Vector2(1600f, 900f));
        var board = UiScene.Element(canvas, "board", new Vector2(0.5f, anchorMinY), new Vector2(0.5f, anchorMaxY), new Vector2(0.5f), new Vector2(300f, sizeY), new Vector2(25f, 100f));
        var rect = board.GetComponent<RectTransform>()!;
        var parentHeight = canvas.GetComponent<RectTransform>()!.Rect.Height;

        // Half the box's height down from the pivot, then down from the middle of the anchors to
        // the parent's bottom edge. For anchors at 1 and height 40 that is -20 - 600 = -620. The
        // laid-out height is used because a stretched box is taller than its size says.
        var y = (-0.5f * rect.Rect.Height) - (0.5f * (rect.AnchorMin.Y + rect.AnchorMax.Y) * parentHeight);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);

        Assert.Equal(0f, rect.CanvasRect.YMax, 0.01f);
        Assert.Equal(25f, rect.AnchoredPosition.X);
    }

    /// <summary>
    /// Compares side by side with a tolerance, as sizes such as 1600 / 1.5 have no exact float
    /// value.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }
}
