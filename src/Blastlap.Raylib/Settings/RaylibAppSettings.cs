using System.Reflection;
using Blastlap.Platform.Engine;

namespace Blastlap.Raylib.Settings;

/// <summary>
/// Desktop settings. Quality levels (what the renderer does at each is documented on
/// <see cref="Rendering.QualityProfile"/>); the screen never sleeps on its own on desktop, so the
/// sleep time-out is kept but has no effect; quitting closes the window after the current frame.
/// </summary>
public sealed class RaylibAppSettings : IAppSettings
{
    private int qualityLevel = QualityLevels.Default;

    public IReadOnlyList<string> QualityNames => QualityLevels.Names;

    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = QualityLevels.Clamp(value);
    }

    public int SleepTimeout { get; set; } = DefaultAppSettings.NeverSleep;

    public string Version { get; init; } =
        (Assembly.GetEntryAssembly() ?? typeof(RaylibAppSettings).Assembly).GetName().Version?.ToString(3) ?? string.Empty;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
