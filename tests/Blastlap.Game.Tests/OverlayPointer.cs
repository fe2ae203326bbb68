using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

/// <summary>Clicks a race-screen button the way the pointer does: a press and a release over its centre, which must land on it.</summary>
internal static class OverlayPointer
{
    public static void Click(World world, Button target)
    {
        using (world.Enter())
        {
            var canvas = world.FindWithTag(Tags.InteractableOverlayCanvas)!.GetComponent<Canvas>()!;
            var point = canvas.CanvasToScreen(target.CanvasRect.Center);
            var events = UiEventSystem.Of(world);
            Assert.Same(target, events.HitTest(point).Target);
            events.PointerDown(0, point);
            events.PointerUp(0, point);
        }
    }
}
