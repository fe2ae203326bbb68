using System.Numerics;

namespace Blastlap.Platform.Ui;

/// <summary>
/// A bar with a handle whose place along the bar is <see cref="Value"/> (0 to 1, in <see cref="Direction"/>)
/// and whose length is <see cref="Size"/> (a fraction of the bar). Pressing the bar moves the handle to the
/// pointer; dragging moves it along. The <see cref="Handle"/> rectangle, when set, is anchored to its place.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float value;
    private float size = 0.2f;
    private ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    private RectTransform? handle;
    private float grabOffset;

    public float Value
    {
        get => value;
        set
        {
            var clamped = Clamp01(value);
            if (clamped == this.value)
            {
                return;
            }

            this.value = clamped;
            PlaceHandle();
            ValueChanged?.Invoke(clamped);
        }
    }

    public float Size
    {
        get => size;
        set
        {
            size = Clamp01(value);
            PlaceHandle();
        }
    }

    public ScrollbarDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            PlaceHandle();
        }
    }

    /// <summary>The handle's rectangle, a child of the bar; its anchors are set to the handle's span.</summary>
    public RectTransform? Handle
    {
        get => handle;
        set
        {
            handle = value;
            PlaceHandle();
        }
    }

    public event Action<float>? ValueChanged;

    private bool Vertical => direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void SetValueWithoutNotify(float newValue)
    {
        value = Clamp01(newValue);
        PlaceHandle();
    }

    /// <summary>The handle's span along the bar as fractions of its length (from its left or bottom end).</summary>
    public (float Start, float End) HandleSpan()
    {
        var start = value * (1f - size);
        if (Reversed)
        {
            start = 1f - size - start;
        }

        return (start, start + size);
    }

    protected override void OnCreated() => PlaceHandle();

    protected override void OnPress(Vector2 canvasPoint)
    {
        var along = Along(canvasPoint);
        var (start, end) = HandleSpan();
        grabOffset = along >= start && along <= end ? along - start : size * 0.5f;
        MoveTo(along);
    }

    protected override void OnDrag(Vector2 canvasPoint) => MoveTo(Along(canvasPoint));

    private void MoveTo(float along)
    {
        var free = 1f - size;
        if (free <= 0f)
        {
            return;
        }

        var fraction = Clamp01((along - grabOffset) / free);
        Value = Reversed ? 1f - fraction : fraction;
    }

    /// <summary>A canvas point's place along the bar, 0 at its left or bottom end and 1 at the other.</summary>
    private float Along(Vector2 canvasPoint)
    {
        var box = CanvasRect;
        var length = Vertical ? box.Height : box.Width;
        if (length <= 0f)
        {
            return 0f;
        }

        return Vertical ? (canvasPoint.Y - box.Y) / length : (canvasPoint.X - box.X) / length;
    }

    private void PlaceHandle()
    {
        if (handle is null)
        {
            return;
        }

        var (start, end) = HandleSpan();
        var min = Vertical ? new Vector2(0f, start) : new Vector2(start, 0f);
        var max = Vertical ? new Vector2(1f, end) : new Vector2(end, 1f);
        handle.Set(min, max, handle.Pivot, Vector2.Zero, Vector2.Zero);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
