using Blastlap.Game.Content;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>A click for every button under its object (the start menu's), heard as the button takes the click.</summary>
public sealed class MenuClickSound : Component
{
    public float volume = 0.8f;

    private readonly List<Button> buttons = new();

    protected override void OnFirstFrame()
    {
        SceneObject.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons)
        {
            button.Clicked += Click;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var button in buttons)
        {
            button.Clicked -= Click;
        }

        buttons.Clear();
    }

    private void Click() => SoundRegistry.Of(World).Play(GameSounds.Click, volume);
}
