namespace Blastlap.Platform.Engine;

/// <summary>Application settings: quality levels, screen sleep, version, quitting.</summary>
public interface IAppSettings
{
    /// <summary>Names of the quality levels, lowest first; levels 0 and 1 are the two lowest.</summary>
    IReadOnlyList<string> QualityNames { get; }

    int QualityLevel { get; set; }

    /// <summary>Seconds of inactivity before the screen may sleep; negative means never.</summary>
    int SleepTimeout { get; set; }

    string Version { get; }

    bool QuitRequested { get; }

    void Quit();
}
