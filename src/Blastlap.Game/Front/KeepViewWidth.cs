using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// On a camera: in a window narrower than <see cref="referenceAspect"/>, widens the vertical field of
/// view so the view keeps the width it has at that aspect. The start canvas scales the same way
/// (it keeps its 1280 units of width), so the show car keeps its place beside the menu at any
/// window shape instead of growing over the buttons in a portrait window.
/// </summary>
public sealed class KeepViewWidth : Component
{
    public float fieldOfView = 60f;
    public float referenceAspect = 16f / 9f;

    /// <summary>The vertical field of view, in degrees, that shows the reference width at this aspect.</summary>
    public static float VerticalFieldOfView(float fieldOfView, float referenceAspect, float aspect)
    {
        if (aspect <= 0f || aspect >= referenceAspect)
        {
            return fieldOfView;
        }

        var halfHeight = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) * referenceAspect / aspect;
        return Math.Min(2f * MathF.Atan(halfHeight) * 180f / MathF.PI, 170f);
    }

    protected override void OnCreated() => Apply();

    // Late, so a resize seen this frame is applied before the frame is drawn.
    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (GetComponent<Camera>() is not { } camera)
        {
            return;
        }

        var screen = UiEventSystem.Of(World).ScreenSize;
        camera.FieldOfView = VerticalFieldOfView(fieldOfView, referenceAspect, screen.X / screen.Y);
    }
}
