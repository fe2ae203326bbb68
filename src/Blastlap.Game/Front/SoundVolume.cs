using Blastlap.Game.Content;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// The options' sound volume, 0 (silent) to 10, on a slider that snaps to whole steps: it shows
/// the stored level, keeps the player's choice and sets the world's volume at once, with a click
/// at the new level to hear it by.
/// </summary>
public sealed class SoundVolume : Component
{
    public const int MaxLevel = 10;
    public const int DefaultLevel = 8;

    public const string NoDeviceText = "Sound is off: no audio device";

    public Text? levelText;

    /// <summary>Shown in the slider's place when there is no audio device; the slider and its level go.</summary>
    public Text? offText;

    private bool shownOff;

    private Scrollbar? slider;
    private int level = DefaultLevel;

    public int Level => level;

    /// <summary>The stored level; a value outside 0 to 10 is reported and read as the nearest level.</summary>
    public static int StoredLevel(World world)
    {
        var stored = world.Prefs.GetInt(StoredKeys.soundVolume, DefaultLevel);
        if (stored is >= 0 and <= MaxLevel)
        {
            return stored;
        }

        var nearest = Math.Clamp(stored, 0, MaxLevel);
        world.Log.Warning($"The stored sound volume {stored} is not from 0 to {MaxLevel}; playing at {nearest}.");
        return nearest;
    }

    /// <summary>Sets the world's volume from the stored level (at start-up, before any menu shows).</summary>
    public static void ApplyStored(World world) => SoundRegistry.Of(world).Volume = StoredLevel(world) / (float)MaxLevel;

    public void OnSoundChanged(float value)
    {
        var chosen = (int)MathF.Round(Math.Clamp(value, 0f, 1f) * MaxLevel);
        slider?.SetValueWithoutNotify(chosen / (float)MaxLevel);
        if (chosen == level)
        {
            return;
        }

        level = chosen;
        World.Prefs.SetInt(StoredKeys.soundVolume, level);
        World.Prefs.Flush();
        var sounds = SoundRegistry.Of(World);
        sounds.Volume = level / (float)MaxLevel;
        Show();
        sounds.Play(GameSounds.Click);
    }

    protected override void OnCreated()
    {
        slider = GetComponent<Scrollbar>();
        level = StoredLevel(World);
        slider?.SetValueWithoutNotify(level / (float)MaxLevel);
        Show();
    }

    protected override void OnFrame()
    {
        var off = SoundRegistry.Of(World).NoDevice;
        if (off == shownOff)
        {
            return;
        }

        shownOff = off;
        if (slider is not null)
        {
            slider.Interactable = !off;
        }

        SetShown(GetComponent<Image>(), !off);
        if (slider?.Handle is { } handle)
        {
            SetShown(handle.SceneObject.GetComponent<Image>(), !off);
        }

        if (levelText is not null)
        {
            levelText.Enabled = !off;
        }

        if (offText is not null)
        {
            offText.Value = off ? NoDeviceText : string.Empty;
        }
    }

    private static void SetShown(Image? image, bool shown)
    {
        if (image is not null)
        {
            image.Enabled = shown;
        }
    }

    private void Show()
    {
        if (levelText is not null)
        {
            levelText.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
