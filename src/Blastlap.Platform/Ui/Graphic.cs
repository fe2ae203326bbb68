using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Platform.Ui;

/// <summary>
/// Something drawn on a canvas, inside its object's <see cref="RectTransform"/>: a colour and a
/// display opacity, a factor on top of the colour's alpha that <see cref="CrossFadeAlpha"/> animates.
/// </summary>
public abstract class Graphic : Component
{
    private float fadeFrom;
    private float fadeTo;
    private float fadeElapsed;
    private float fadeDuration;
    private bool fadeIgnoresTimeScale;

    public abstract Color Color { get; set; }

    /// <summary>0 (invisible) to 1; multiplies the colour's alpha when drawn.</summary>
    public float DisplayOpacity { get; set; } = 1f;

    /// <summary>Whether the graphic catches the pointer (and so hides what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public bool IsFading { get; private set; }

    /// <summary>The alpha the graphic is drawn with: the colour's alpha times the display opacity.</summary>
    public float DrawnAlpha => Color.A * DisplayOpacity;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>
    /// Moves the display opacity from its current value to <paramref name="alpha"/> over
    /// <paramref name="duration"/> seconds of game time (or real time when <paramref name="ignoreTimeScale"/>).
    /// A duration of 0 or less sets it at once.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (duration <= 0f || float.IsNaN(duration))
        {
            IsFading = false;
            DisplayOpacity = alpha;
            return;
        }

        fadeFrom = DisplayOpacity;
        fadeTo = alpha;
        fadeElapsed = 0f;
        fadeDuration = duration;
        fadeIgnoresTimeScale = ignoreTimeScale;
        IsFading = true;
    }

    protected override void OnFrame()
    {
        if (!IsFading)
        {
            return;
        }

        fadeElapsed += fadeIgnoresTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (fadeElapsed >= fadeDuration)
        {
            DisplayOpacity = fadeTo;
            IsFading = false;
            return;
        }

        DisplayOpacity = float.Lerp(fadeFrom, fadeTo, fadeElapsed / fadeDuration);
    }
}
