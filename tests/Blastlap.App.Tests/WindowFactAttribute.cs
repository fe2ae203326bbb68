namespace Blastlap.App.Tests;

/// <summary>A test that opens a real window; skipped, saying why, only when there is no screen at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY is set: window tests need a screen; run them under a virtual one with `xvfb-run -a dotnet test`.";
        }
    }
}
