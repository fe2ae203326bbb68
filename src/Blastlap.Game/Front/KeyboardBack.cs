using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// On a desktop, Escape (or a gamepad's B button) clicks the Back button of the hosting, joining or
/// options panel on show, so the key takes the path of the click. Not while a list is open or a field is being typed in.
/// </summary>
public sealed class KeyboardBack : Component
{
    public const int Pointer = 9105;

    public StartMenuTransition? sMT;

    /// <summary>The Back button of each panel, by menu number; the main panel has none.</summary>
    public string[] backButtons = [];

    protected override void OnFrame()
    {
        if (!World.Input.GetButtonDown(IInput.Back) || sMT is null)
        {
            return;
        }

        var events = UiEventSystem.Of(World);
        if (events.OpenDropdown is not null || events.Focused is InputField)
        {
            return;
        }

        var menu = sMT.CurrentMenu;
        if (menu > 0 && menu < backButtons.Length && backButtons[menu].Length > 0)
        {
            OverlayButtonClick.ClickUnder(World, sMT.SceneObject, backButtons[menu], Pointer);
        }
    }
}
