using Blastlap.Platform.Prefs;

namespace Blastlap.App;

/// <summary>What the command line asked for; <see cref="Cli.AppCommandLine"/> builds it from the parse result.</summary>
public sealed record AppOptions
{
    /// <summary>Run the world without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the process is asked to stop.</summary>
    public int? Frames { get; init; }

    /// <summary>Which preference file to use, so two windows on one machine keep two sets of choices.</summary>
    public string Profile { get; init; } = ProfileName.Default;
}
