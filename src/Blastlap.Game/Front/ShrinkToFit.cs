using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// Keeps a one-line text inside its box: whenever the text changes, the letters shrink (down to
/// <see cref="minFontSize"/>) until the line is no wider than the box, and grow back for a short one.
/// </summary>
public sealed class ShrinkToFit : Component
{
    public int minFontSize = 12;

    /// <summary>The width of a letter as a share of the font size: a little more than most letters, so the line stays inside.</summary>
    public float letterWidth = 0.6f;

    private Text? text;
    private RectTransform? rect;
    private int fullSize;
    private int seenVersion = -1;

    protected override void OnCreated()
    {
        text = GetComponent<Text>();
        rect = GetComponent<RectTransform>();
        fullSize = text?.FontSize ?? 0;
    }

    protected override void OnLateFrame() => Fit();

    /// <summary>Fits the text now; it also fits itself once a frame after any change.</summary>
    public void Fit()
    {
        if (text is null || rect is null || text.Version == seenVersion)
        {
            return;
        }

        var width = rect.Rect.Width;
        var letters = text.Chars.Length;
        var size = fullSize;
        if (letters > 0 && width > 0f)
        {
            size = Math.Clamp((int)(width / (letters * letterWidth)), Math.Min(minFontSize, fullSize), fullSize);
        }

        text.FontSize = size;
        seenVersion = text.Version;
    }
}
