using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Car;

/// <summary>
/// Holds the race's on-screen steering buttons through the UI's pointer events, as a thumb would,
/// with pointer ids of its own so it never takes a real touch's place.
/// </summary>
public sealed class SteeringButtons
{
    public const string Left = ChildNames.LeftButton;
    public const string Right = ChildNames.RightButton;

    private readonly int leftPointer;
    private readonly int rightPointer;
    private bool holdingLeft;
    private bool holdingRight;
    private int sceneLoads = -1;

    public SteeringButtons(int leftPointer, int rightPointer)
    {
        this.leftPointer = leftPointer;
        this.rightPointer = rightPointer;
    }

    public void Hold(World world, bool left, bool right)
    {
        if (sceneLoads != world.Scenes.LoadCount)
        {
            // A new scene has new buttons; whatever was held belonged to the old one.
            sceneLoads = world.Scenes.LoadCount;
            holdingLeft = holdingRight = false;
        }

        if (left != holdingLeft)
        {
            holdingLeft = left;
            Touch(world, Left, leftPointer, left);
        }

        if (right != holdingRight)
        {
            holdingRight = right;
            Touch(world, Right, rightPointer, right);
        }
    }

    private static void Touch(World world, string buttonName, int pointer, bool down)
    {
        var events = UiEventSystem.Of(world);
        var overlay = world.FindWithTag(Tags.InteractableOverlayCanvas);
        var button = overlay?.Transform.Find(buttonName)?.SceneObject.GetComponent<Button>();
        var canvas = overlay?.GetComponent<Canvas>();
        var point = canvas is null || button is null ? Vector2.Zero : canvas.CanvasToScreen(button.CanvasRect.Center);
        if (down)
        {
            if (button is not null)
            {
                events.PointerDown(pointer, point);
            }
        }
        else if (events.PressedBy(pointer) is not null)
        {
            events.PointerUp(pointer, point);
        }
    }
}
