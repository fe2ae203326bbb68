namespace Blastlap.Raylib.Window;

/// <summary>How <see cref="GameWindow.Run"/> opens and runs the window.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>A hidden window still renders (tests read its pixels under a virtual screen).</summary>
    public bool Hidden { get; init; }

    /// <summary>Frames per second to aim for; null uses the monitor's refresh rate, or 60 when it is unknown; 0 runs uncapped.</summary>
    public int? TargetFps { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Where to write a PNG of the screen, taken after frame <see cref="ScreenshotFrame"/> is drawn.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (counted from 1) after which the screenshot is taken.</summary>
    public int ScreenshotFrame { get; init; } = 1;

    public string Title { get; init; } = "Blastlap";

    /// <summary>Play the world's sounds on the audio device; without a device the window runs silent and says so once.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Screen overlays (the UI) drawn after the 3D scene, in order.</summary>
    public IList<IScreenOverlay> Overlays { get; init; } = new List<IScreenOverlay> { new Ui.UiOverlay() };
}
