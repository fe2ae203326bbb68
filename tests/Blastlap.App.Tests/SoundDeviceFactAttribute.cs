using System.Runtime.InteropServices;

namespace Blastlap.App.Tests;

/// <summary>A window test that needs the system's sound library (ALSA) to stand in a null device; skipped, saying why, without it.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY is set: window tests need a screen; run them under a virtual one with `xvfb-run -a dotnet test`.";
        }
        else if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            Skip = "The ALSA library (libasound.so.2) is not installed, so no null sound device can stand in for a sound card.";
        }
        else
        {
            NativeLibrary.Free(library);
        }
    }
}
