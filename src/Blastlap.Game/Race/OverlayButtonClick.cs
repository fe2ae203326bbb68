using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// Clicks a button of the interactable overlay through the UI's pointer events, as a finger would:
/// down and up at its centre, so a key takes exactly the path of a click on the screen.
/// </summary>
public static class OverlayButtonClick
{
    /// <summary>False when the button is not on the screen now (hidden, or no race overlay).</summary>
    public static bool Click(World world, string path, int pointer) =>
        ClickUnder(world, world.FindWithTag(Tags.InteractableOverlayCanvas), path, pointer);

    /// <summary>The same, for a button at <paramref name="path"/> under the canvas object <paramref name="overlay"/>.</summary>
    public static bool ClickUnder(World world, SceneObject? overlay, string path, int pointer)
    {
        var canvas = overlay?.GetComponent<Canvas>();
        var button = overlay?.Transform.Find(path)?.SceneObject.GetComponent<Button>();
        if (canvas is null || button is not { IsActiveAndEnabled: true, Interactable: true })
        {
            return false;
        }

        var events = UiEventSystem.Of(world);
        var point = canvas.CanvasToScreen(button.CanvasRect.Center);
        events.PointerDown(pointer, point);
        events.PointerUp(pointer, point);
        return true;
    }
}
