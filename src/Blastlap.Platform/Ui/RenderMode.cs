namespace Blastlap.Platform.Ui;

/// <summary>Where a canvas is drawn: over the whole screen, or placed in the 3D world.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    WorldSpace,
}
