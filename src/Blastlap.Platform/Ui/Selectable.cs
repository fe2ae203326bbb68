using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Ui;

/// <summary>
/// A control that the pointer can press: its hit area is its object's <see cref="RectTransform"/>.
/// Several pointers (mouse and touches) may hold one control at once; it counts as pressed while any does.
/// </summary>
public abstract class Selectable : Component
{
    private int pressCount;

    /// <summary>A control that is not interactable still hides what lies under it but reacts to nothing.</summary>
    public bool Interactable { get; set; } = true;

    public bool IsPressed => pressCount > 0;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The control's box in its canvas's frame (empty without a rectangle).</summary>
    public UiRect CanvasRect => RectTransform?.CanvasRect ?? default;

    /// <summary>The first pointer came down on the control.</summary>
    protected virtual void OnPress(Vector2 canvasPoint)
    {
    }

    /// <summary>The last pointer holding the control let go (wherever it is now).</summary>
    protected virtual void OnRelease()
    {
    }

    /// <summary>A pointer that came down on the control went up over it again.</summary>
    protected virtual void OnClick()
    {
    }

    /// <summary>A pointer holding the control moved.</summary>
    protected virtual void OnDrag(Vector2 canvasPoint)
    {
    }

    protected override void OnDisabled() => World.State<UiEventSystem>().Forget(this);

    internal void Press(Vector2 canvasPoint)
    {
        pressCount++;
        if (pressCount == 1)
        {
            OnPress(canvasPoint);
        }
    }

    internal void Drag(Vector2 canvasPoint) => OnDrag(canvasPoint);

    internal void Release(bool over)
    {
        if (pressCount == 0)
        {
            return;
        }

        pressCount--;
        if (pressCount == 0)
        {
            OnRelease();
        }

        if (over && Interactable && IsActiveAndEnabled)
        {
            OnClick();
        }
    }

    /// <summary>Drops every press without a click (the control went away while held).</summary>
    internal void ReleaseAll()
    {
        if (pressCount == 0)
        {
            return;
        }

        pressCount = 0;
        OnRelease();
    }
}
