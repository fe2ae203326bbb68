/*
 * Drives the sound slider of the options panel with pointer events and checks that the slider, the
 * level text, the stored preference and the world's volume agree. Levels run from 0 to 10, and
 * both the slider value and the volume are the level divided by ten. The two slider tests seed the
 * preference before the menu starts, open the panel, let it settle and then go through Press. The
 * theory leaves the menu out and calls SoundVolume on a bare world.
 */
using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Game.Tests.Sound;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Prefs;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

/// <summary>The options' Sound slider and the menu's clicks.</summary>
public sealed class SoundOptionsTests
{
    [Fact]
    public void The_sound_slider_shows_the_stored_level_and_a_press_along_it_stores_the_new_level_and_sets_the_volume()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(StoredKeys.soundVolume, 3);
        var world = Menus.StartWorld(prefs);
        var ear = HeardSounds.On(world);
        var slider = Menus.Find<Scrollbar>(world, "Options Panel/Sound Slider");
        var level = Menus.Find<Text>(world, "Options Panel/Sound Level");
        Assert.Equal(0.3f, slider.Value, 3);
        Assert.Equal("3", level.Value);

        Menus.Click(world, "Main Panel/Options Button");
        Menus.Settle(world);
        // The click that opened the panel is already in this count, so it serves as the baseline
        // for the presses below.
        var clicks = ear.Count(GameSounds.Click);
        Assert.True(clicks >= 1, "the menu button clicked");

        // The presses fall between whole levels to show the snapping: 0.97 along stores 10, 0.03
        // stores 0 and 0.52 stores 5. The slider itself must then stand at the snapped value, 0.5
        // and not 0.52.
        foreach (var (along, expected) in new[] { (0.97f, 10), (0.03f, 0), (0.52f, 5) })
        {
            Press(world, slider, along);
            world.Step();
            Assert.Equal(expected, prefs.GetInt(StoredKeys.soundVolume, -1));
            Assert.Equal(expected / 10f, SoundRegistry.Of(world).Volume, 3);
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Value);
            Assert.Equal(expected / 10f, slider.Value, 3);
        }

        Assert.Equal(clicks + 3, ear.Count(GameSounds.Click));
    }

    [Fact]
    public void Without_an_audio_device_the_sound_control_says_so_and_a_press_moves_nothing()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(StoredKeys.soundVolume, 3);
        var world = Menus.StartWorld(prefs);
        // Set after the menu has started, so the control has to pick the flag up while running.
        SoundRegistry.Of(world).NoDevice = true;
        Menus.Click(world, "Main Panel/Options Button");
        Menus.Settle(world);

        var slider = Menus.Find<Scrollbar>(world, "Options Panel/Sound Slider");
        Assert.Equal(SoundVolume.NoDeviceText, Menus.Find<Text>(world, "Options Panel/Sound Slider/Sound Off Text").Value);
        Assert.False(Menus.Find<Text>(world, "Options Panel/Sound Level").Enabled);
        Assert.False(slider.GetComponent<Image>()!.Enabled);
        Press(world, slider, 0.97f);
        world.Step();
        // The same press stores 10 when a device is present, so an unchanged 3 shows it was
        // ignored.
        Assert.Equal(3, prefs.GetInt(StoredKeys.soundVolume, -1));
        Assert.Equal(0.3f, slider.Value, 3);
    }

    [Theory]
    [InlineData(false, 0, 8, 0.8f)]
    [InlineData(true, 4, 4, 0.4f)]
    [InlineData(true, 57, 10, 1f)]
    [InlineData(true, -3, 0, 0f)]
    public void The_stored_level_sets_the_volume_at_start_up_and_one_out_of_range_is_reported_and_read_as_the_nearest(bool stored, int value, int level, float volume)
    {
        var world = new World();
        if (stored)
        {
            world.Prefs.SetInt(StoredKeys.soundVolume, value);
        }

        SoundVolume.ApplyStored(world);
        Assert.Equal(level, SoundVolume.StoredLevel(world));
        Assert.Equal(volume, SoundRegistry.Of(world).Volume, 3);
        Assert.Equal(value is < 0 or > 10, world.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("sound volume")));
        // Reading clamps but doesn't write back: a stored 57 is read as level 10 and still stands
        // as 57. With nothing stored the level is 8 and the key stays absent, hence the fallback
        // of -1.
        Assert.Equal(stored ? value : -1, world.Prefs.GetInt(StoredKeys.soundVolume, -1));
    }

    private static void Press(World world, Scrollbar slider, float along)
    {
        using var scope = world.Enter();
        var box = slider.CanvasRect;
        var canvas = Menus.Canvas(world).GetComponent<Canvas>()!;
        var point = canvas.CanvasToScreen(new Vector2(box.X + (box.Width * along), box.Center.Y));
        var events = UiEventSystem.Of(world);
        // Checked before pressing, so a slider that is covered or off screen fails here and not as
        // a wrong level later.
        Assert.Same(slider, events.HitTest(point).Target);
        events.PointerDown(0, point);
        events.PointerUp(0, point);
    }
}
