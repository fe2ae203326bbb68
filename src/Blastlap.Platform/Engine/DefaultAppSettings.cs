namespace Blastlap.Platform.Engine;

/// <summary>Settings kept in memory; the window backend applies the quality level it reads from here.</summary>
public sealed class DefaultAppSettings : IAppSettings
{
    public const int NeverSleep = -1;

    private static readonly string[] Names = ["Very Low", "Low", "Medium", "High", "Ultra"];
    private int qualityLevel = 3;

    public IReadOnlyList<string> QualityNames => Names;

    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, Names.Length - 1);
    }

    public int SleepTimeout { get; set; } = 120;

    public string Version { get; init; } =
        typeof(DefaultAppSettings).Assembly.GetName().Version?.ToString(3) ?? string.Empty;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
