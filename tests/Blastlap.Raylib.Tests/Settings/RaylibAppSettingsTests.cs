/*
 * Checks the app settings object on its own, without a window: limits, version format and
 * remembered values.
 */
using Blastlap.Raylib.Settings;

namespace Blastlap.Raylib.Tests.Settings;

public sealed class RaylibAppSettingsTests
{
    [Fact]
    public void Quality_levels_are_named_and_kept_in_range()
    {
        var settings = new RaylibAppSettings();

        Assert.True(settings.QualityNames.Count >= 3);
        Assert.All(settings.QualityNames, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        // Out-of-range levels are clamped, not rejected: 99 becomes the last index and -3 becomes
        // 0.
        settings.QualityLevel = 99;
        Assert.Equal(settings.QualityNames.Count - 1, settings.QualityLevel);
        settings.QualityLevel = -3;
        Assert.Equal(0, settings.QualityLevel);
    }

    [Fact]
    public void The_version_comes_from_the_assembly_and_quit_is_remembered()
    {
        var settings = new RaylibAppSettings();

        Assert.Matches(@"^\d+\.\d+\.\d+$", settings.Version);
        Assert.False(settings.QuitRequested);
        settings.SleepTimeout = 30;
        settings.Quit();
        Assert.True(settings.QuitRequested);
        Assert.Equal(30, settings.SleepTimeout);
    }
}
