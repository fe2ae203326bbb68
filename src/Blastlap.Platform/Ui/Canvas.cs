using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Ui;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen, scaled by a <see cref="CanvasScaler"/>
/// on the same object when there is one; higher <see cref="SortOrder"/> draws on top and takes the
/// pointer first. A world-space canvas sits at its object's world position (name labels over cars);
/// its area is its own rectangle's size.
/// </summary>
public sealed class Canvas : Component
{
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private int sortOrder;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            Relayout();
        }
    }

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            SceneObject?.World.State<UiEventSystem>().CanvasOrderChanged();
        }
    }

    /// <summary>Screen pixels per canvas unit of a world-space canvas as drawn (it keeps a fixed size on screen).</summary>
    public float WorldPixelsPerUnit { get; set; } = 1f;

    /// <summary>Whether this canvas is the root of its tree (no canvas above it); nested canvases lay out as plain elements.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit (1 without an enabled scaler, and for world-space canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace)
            {
                return 1f;
            }

            var scaler = SceneObject.GetComponent<CanvasScaler>();
            return scaler is not null && scaler.Enabled ? scaler.ScaleFactor(ScreenSize) : 1f;
        }
    }

    /// <summary>The screen size the UI lays out for, kept by the world's event system.</summary>
    public Vector2 ScreenSize => World.State<UiEventSystem>().ScreenSize;

    /// <summary>The canvas's own area in canvas units, origin at its bottom-left corner.</summary>
    public UiRect RootRect
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace)
            {
                var size = SceneObject.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
                return new UiRect(0f, 0f, size.X, size.Y);
            }

            var screen = ScreenSize;
            var scale = ScaleFactor;
            return new UiRect(0f, 0f, screen.X / scale, screen.Y / scale);
        }
    }

    /// <summary>Order of registration with the event system, the tie-break after <see cref="SortOrder"/>.</summary>
    internal long RegistrationOrder { get; set; }

    /// <summary>A point in screen pixels (y down, origin top-left) in this canvas's frame.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        var scale = ScaleFactor;
        return new Vector2(screenPoint.X / scale, (ScreenSize.Y - screenPoint.Y) / scale);
    }

    /// <summary>A point of this canvas's frame in screen pixels (y down, origin top-left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var scale = ScaleFactor;
        return new Vector2(canvasPoint.X * scale, ScreenSize.Y - (canvasPoint.Y * scale));
    }

    protected override void OnEnabled()
    {
        World.State<UiEventSystem>().Register(this);
        Relayout();
    }

    protected override void OnDisabled() => World.State<UiEventSystem>().Unregister(this);

    /// <summary>Lays the whole tree out again (screen size, scaler or mode changed).</summary>
    internal void Relayout()
    {
        if (SceneObject is null || !IsRoot)
        {
            return;
        }

        PlaceRoot();
        RectTransform.RelayoutChildren(Transform);
    }

    /// <summary>A root screen-space canvas sits at the screen's pixel position of its pivot, scaled to pixels (y up).</summary>
    internal void PlaceRoot()
    {
        if (renderMode != RenderMode.ScreenSpaceOverlay || Transform.Parent is not null)
        {
            return;
        }

        var scale = ScaleFactor;
        var pivot = SceneObject.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        var point = RootRect.PointAt(pivot) * scale;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        Transform.LocalPosition = new Vector3(point, 0f);
    }
}
