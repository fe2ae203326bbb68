using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Tints a set of images with the colour of the start menu's current panel; their alpha stays the scene's.</summary>
public sealed class StartImagesColor : Component
{
    public Image[] images = [];
    public float lerpRate = 0.1f;

    public Color[] menuColors =
    [
        new(0.91764706f, 0.2509804f, 0.2509804f, 1f),
        new(0.39215687f, 0.8745098f, 0.39215687f, 1f),
        new(0.36862746f, 0.4f, 1f, 1f),
        new(0.7058824f, 0.7058824f, 0.7058824f, 1f),
    ];

    protected override void OnCreated()
    {
        if (MenuColor() is not { } color)
        {
            return;
        }

        foreach (var image in images)
        {
            image.Color = new Color(color.R, color.G, color.B, image.Color.A);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (MenuColor() is not { } color)
        {
            return;
        }

        var t = Math.Clamp(lerpRate, 0f, 1f);
        foreach (var image in images)
        {
            var current = image.Color;
            image.Color = new Color(
                current.R + ((color.R - current.R) * t),
                current.G + ((color.G - current.G) * t),
                current.B + ((color.B - current.B) * t),
                current.A);
        }
    }

    /// <summary>The current panel's colour; none for a panel number without one, so the images keep theirs.</summary>
    private Color? MenuColor()
    {
        var transition = Transform.Parent?.SceneObject.GetComponent<StartMenuTransition>();
        if (transition is null)
        {
            return null;
        }

        var menu = transition.CurrentMenu;
        return menu >= 0 && menu < menuColors.Length ? menuColors[menu] : null;
    }
}
