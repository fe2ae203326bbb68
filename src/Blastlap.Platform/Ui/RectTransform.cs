using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Ui;

/// <summary>
/// The layout box of a UI element, relative to its parent's box: anchors as fractions of the parent,
/// a pivot as a fraction of the own box, a size added to the anchored span, and the anchored position
/// (the pivot's offset from the anchor reference point), all in canvas units, y up.
/// The scene object's local position follows the layout (the pivot, relative to the parent's pivot).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            Relayout(withChildren: true);
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            Relayout(withChildren: true);
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            Relayout(withChildren: true);
        }
    }

    /// <summary>Added to the span between the anchors: the plain width and height when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            Relayout(withChildren: true);
        }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' box at the pivot's fractions).</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            Relayout(withChildren: false);
        }
    }

    /// <summary>The own box in its local frame: the pivot at the origin.</summary>
    public UiRect Rect
    {
        get
        {
            var box = CanvasRect;
            return new UiRect(-pivot.X * box.Width, -pivot.Y * box.Height, box.Width, box.Height);
        }
    }

    /// <summary>The own box in its canvas's frame (the canvas's bottom-left corner at the origin).</summary>
    public UiRect CanvasRect
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRoot)
            {
                return canvas.RootRect;
            }

            var parent = ParentRect();
            return parent is null ? new UiRect(0f, 0f, sizeDelta.X, sizeDelta.Y) : Layout(parent.Value);
        }
    }

    /// <summary>The own box from the parent's box: the layout maths on its own.</summary>
    public UiRect Layout(UiRect parent)
    {
        var anchorLow = parent.PointAt(anchorMin);
        var anchorHigh = parent.PointAt(anchorMax);
        var size = anchorHigh - anchorLow + sizeDelta;
        var reference = Vector2.Lerp(anchorLow, anchorHigh, pivot);
        var pivotPoint = reference + anchoredPosition;
        var min = pivotPoint - (size * pivot);
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The pivot in its canvas's frame.</summary>
    public Vector2 CanvasPivotPoint
    {
        get
        {
            var box = CanvasRect;
            return box.PointAt(pivot);
        }
    }

    /// <summary>Sets anchors, pivot, size and position at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.sizeDelta = sizeDelta;
        this.anchoredPosition = anchoredPosition;
        Relayout(withChildren: true);
    }

    /// <summary>Stretches over the whole parent (anchors at the corners, no size added).</summary>
    public void Stretch()
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    protected override void OnCreated() => Relayout(withChildren: true);

    /// <summary>The nearest ancestor box: an ancestor's rectangle, or a root canvas's own area.</summary>
    internal UiRect? ParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<RectTransform>();
            if (rect is not null)
            {
                return rect.CanvasRect;
            }

            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRoot)
            {
                return canvas.RootRect;
            }
        }

        return null;
    }

    /// <summary>Keeps the scene object's local position on the pivot, so world positions of elements compare as laid out.</summary>
    internal void Relayout(bool withChildren)
    {
        if (SceneObject is null)
        {
            return;
        }

        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRoot)
        {
            canvas.PlaceRoot();
        }
        else
        {
            var parent = Transform.Parent;
            var parentRect = parent?.SceneObject.GetComponent<RectTransform>();
            if (parentRect is not null)
            {
                var local = CanvasPivotPoint - parentRect.CanvasPivotPoint;
                Transform.LocalPosition = new Vector3(local, Transform.LocalPosition.Z);
            }
        }

        if (withChildren)
        {
            RelayoutChildren(Transform);
        }
    }

    internal static void RelayoutChildren(Transform transform)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            var rect = child.SceneObject.GetComponent<RectTransform>();
            if (rect is not null)
            {
                rect.Relayout(withChildren: true);
            }
            else
            {
                RelayoutChildren(child);
            }
        }
    }
}
