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
    private static readonly string[] Names = ["Very Low", "Low", "Medium", "High", "Ultra"];
    private int qualityLevel = 3;

    public IReadOnlyList<string> QualityNames => Names;

    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, Names.Length - 1);
    }

    public int SleepTimeout { get; set; } = DefaultAppSettings.NeverSleep;

    public string Version { get; init; } =
        (Assembly.GetEntryAssembly() ?? typeof(RaylibAppSettings).Assembly).GetName().Version?.ToString(3) ?? string.Empty;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
