namespace Blastlap.App.Tests.PlayersPath;

/// <summary>
/// A test that brings up its own virtual X screen. It runs wherever X11 runs, with or without a
/// DISPLAY; a Linux machine that lacks the tools fails it (saying which), it is not skipped.
/// </summary>
public sealed class PlayersPathFactAttribute : FactAttribute
{
    public PlayersPathFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "The player's path runs on a virtual X screen (Xvfb), which this system does not have.";
        }
    }
}
