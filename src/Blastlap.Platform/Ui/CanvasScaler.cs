using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Ui;

/// <summary>Scales a screen-space canvas so that layouts made for a reference resolution fit any screen.</summary>
public sealed class CanvasScaler : Component
{
    private Vector2 referenceResolution = new(800f, 600f);
    private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float matchWidthOrHeight;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = value;
            Relayout();
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set
        {
            screenMatchMode = value;
            Relayout();
        }
    }

    /// <summary>0 fits the width, 1 the height; values between blend (only for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            Relayout();
        }
    }

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFactor(Vector2 screenSize)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return 1f;
        }

        var byWidth = screenSize.X / referenceResolution.X;
        var byHeight = screenSize.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),

            // Blending in log space treats doubling and halving alike.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), matchWidthOrHeight)),
        };
    }

    /// <summary>The canvas's size in reference units for a screen of this size.</summary>
    public Vector2 CanvasSize(Vector2 screenSize) => screenSize / ScaleFactor(screenSize);

    protected override void OnEnabled() => Relayout();

    protected override void OnDisabled() => Relayout();

    private void Relayout() => SceneObject?.GetComponent<Canvas>()?.Relayout();
}
