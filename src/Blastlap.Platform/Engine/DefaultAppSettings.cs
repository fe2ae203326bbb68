namespace Blastlap.Platform.Engine;

/// <summary>Settings kept in memory; the window backend applies the quality level it reads from here.</summary>
public sealed class DefaultAppSettings : IAppSettings
{
    public const int NeverSleep = -1;

    private int qualityLevel = QualityLevels.Default;

    public IReadOnlyList<string> QualityNames => QualityLevels.Names;

    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = QualityLevels.Clamp(value);
    }

    public int SleepTimeout { get; set; } = 120;

    public string Version { get; init; } =
        typeof(DefaultAppSettings).Assembly.GetName().Version?.ToString(3) ?? string.Empty;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
