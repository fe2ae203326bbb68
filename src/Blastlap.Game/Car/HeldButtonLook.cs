using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Car;

/// <summary>A race button that shows it is held: its face lights up while a finger or the mouse holds it down.</summary>
public sealed class HeldButtonLook : Component
{
    public Color heldColor = new(1f, 1f, 1f, 0.55f);

    private Button? button;
    private Image? face;
    private Color normalColor;
    private bool shownHeld;

    protected override void OnFirstFrame()
    {
        button = GetComponent<Button>();
        face = GetComponent<Image>();
        normalColor = face?.Color ?? Color.White;
    }

    protected override void OnFrame()
    {
        var held = button is { IsPressed: true };
        if (held == shownHeld || face is null)
        {
            return;
        }

        shownHeld = held;
        face.Color = held ? heldColor : normalColor;
    }

    protected override void OnDisabled()
    {
        // A button hidden while held comes back looking let go.
        if (shownHeld && face is not null)
        {
            face.Color = normalColor;
        }

        shownHeld = false;
    }
}
