namespace Blastlap.Platform.Ui;

/// <summary>How a canvas scaler fits its reference resolution to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends between fitting the width and fitting the height by the match value (0 width, 1 height).</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area stays visible; the canvas grows on one axis.</summary>
    Expand,

    /// <summary>The reference area fills the screen; the canvas shrinks on one axis.</summary>
    Shrink,
}
