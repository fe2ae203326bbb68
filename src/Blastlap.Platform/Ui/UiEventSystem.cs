using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Ui;

/// <summary>
/// A world's pointer and keyboard routing for its UI. A drawing backend (or a test) feeds it pointer
/// events in screen pixels (origin top-left, y down), typed characters and editing keys. A pointer
/// goes to the topmost element under it across the screen-space canvases (higher sort order first,
/// then the later one in hierarchy order); an open dropdown's list lies above everything.
/// Reach it with <see cref="Of"/>; each world has its own.
/// </summary>
public sealed class UiEventSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<int, Selectable?> pointers = new();
    private readonly List<int> pointerIds = new();
    private Vector2 screenSize = new(800f, 600f);
    private long registrations;

    public static UiEventSystem Of(World world) => world.State<UiEventSystem>();

    /// <summary>The screen size in pixels the UI lays out for; the backend sets it every frame.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            if (value == screenSize || value.X <= 0f || value.Y <= 0f)
            {
                return;
            }

            screenSize = value;
            for (var i = 0; i < canvases.Count; i++)
            {
                canvases[i].Relayout();
            }
        }
    }

    /// <summary>The enabled canvases in drawing order: lower sort order first, then in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    public InputField? Focused { get; private set; }

    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>The control a pointer is holding, if any.</summary>
    public Selectable? PressedBy(int pointerId) => pointers.TryGetValue(pointerId, out var held) ? held : null;

    /// <summary>Delivers one frame's events in the order they happened: presses, releases, moves, typed characters and editing keys.</summary>
    public void Handle(InputEvents frame)
    {
        for (var i = 0; i < frame.Count; i++)
        {
            var e = frame[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerDown(e.PointerId, e.Position);
                    break;
                case InputEventKind.PointerUp:
                    PointerUp(e.PointerId, e.Position);
                    break;
                case InputEventKind.PointerMove:
                    PointerMove(e.PointerId, e.Position);
                    break;
                case InputEventKind.Character:
                    TypeCharacter(e.Character);
                    break;
                case InputEventKind.Key when EditingKey(e.Key) is { } key:
                    Key(key);
                    break;
            }
        }
    }

    public void PointerDown(int pointerId, Vector2 screenPos)
    {
        if (pointers.ContainsKey(pointerId))
        {
            PointerUp(pointerId, screenPos);
        }

        Selectable? target = null;
        if (OpenDropdown is { } open)
        {
            // The open list catches every press: a row picks, anything else just closes it.
            var canvas = open.SceneObject.GetComponentInParent<Canvas>();
            var item = canvas is null ? -1 : open.ItemAt(canvas.ScreenToCanvas(screenPos));
            open.Hide();
            if (item >= 0)
            {
                open.Value = item;
            }

            SetFocus(null);
        }
        else
        {
            var (hit, point) = HitTest(screenPos);
            target = hit is { Interactable: true, IsActiveAndEnabled: true } ? hit : null;
            if (target is not InputField)
            {
                SetFocus(null);
            }

            target?.Press(point);
        }

        pointers[pointerId] = target;
        if (!pointerIds.Contains(pointerId))
        {
            pointerIds.Add(pointerId);
        }
    }

    public void PointerMove(int pointerId, Vector2 screenPos)
    {
        var held = PressedBy(pointerId);
        if (held is null || !held.IsActiveAndEnabled)
        {
            return;
        }

        var canvas = held.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is not null)
        {
            held.Drag(canvas.ScreenToCanvas(screenPos));
        }
    }

    public void PointerUp(int pointerId, Vector2 screenPos)
    {
        if (!pointers.Remove(pointerId, out var held))
        {
            return;
        }

        pointerIds.Remove(pointerId);
        if (held is null || held.IsDestroyed)
        {
            return;
        }

        var (hit, _) = HitTest(screenPos);
        held.Release(over: ReferenceEquals(hit, held));
    }

    /// <summary>Pointers that are down now (a backend compares them with the touches of this frame).</summary>
    public IReadOnlyList<int> PointersDown => pointerIds;

    public void TypeCharacter(char c)
    {
        if (Focused is { } field && field.IsActiveAndEnabled)
        {
            field.Type(c);
        }
    }

    public void Key(UiKey key)
    {
        if (key == UiKey.Escape && OpenDropdown is { } open)
        {
            open.Hide();
            return;
        }

        if (Focused is { } field && field.IsActiveAndEnabled)
        {
            field.Key(key);
        }
    }

    /// <summary>
    /// The control under a screen point and the point in its canvas's frame. Null when nothing is there,
    /// or when the topmost thing is a graphic outside any control (it hides what lies under it).
    /// </summary>
    public (Selectable? Target, Vector2 CanvasPoint) HitTest(Vector2 screenPos)
    {
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay || !canvas.IsRoot)
            {
                continue;
            }

            var point = canvas.ScreenToCanvas(screenPos);
            SceneObject? top = null;
            FindTopmost(canvas.SceneObject, canvas.RootRect, point, ref top);
            if (top is not null)
            {
                return (top.GetComponentInParent<Selectable>(), point);
            }
        }

        return (null, Vector2.Zero);
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas))
        {
            return;
        }

        canvas.RegistrationOrder = registrations++;
        canvases.Add(canvas);
        CanvasOrderChanged();
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void CanvasOrderChanged()
    {
        // Insertion sort: stable, no allocation, and the list is short and nearly sorted.
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(item, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    internal void SetFocus(InputField? field)
    {
        if (ReferenceEquals(Focused, field))
        {
            return;
        }

        var previous = Focused;
        Focused = field;
        previous?.Unfocused();
        field?.Focused();
    }

    internal void Opened(Dropdown dropdown)
    {
        if (OpenDropdown is { } other && !ReferenceEquals(other, dropdown))
        {
            other.Hide();
        }

        OpenDropdown = dropdown;
    }

    internal void Closed(Dropdown dropdown)
    {
        if (ReferenceEquals(OpenDropdown, dropdown))
        {
            OpenDropdown = null;
        }
    }

    /// <summary>A control going away drops its presses and its focus.</summary>
    internal void Forget(Selectable selectable)
    {
        for (var i = 0; i < pointerIds.Count; i++)
        {
            var id = pointerIds[i];
            if (ReferenceEquals(pointers[id], selectable))
            {
                pointers[id] = null;
            }
        }

        selectable.ReleaseAll();
        if (ReferenceEquals(Focused, selectable))
        {
            SetFocus(null);
        }
    }

    private static UiKey? EditingKey(InputKey key) => key switch
    {
        InputKey.Backspace => UiKey.Backspace,
        InputKey.Delete => UiKey.Delete,
        InputKey.Enter => UiKey.Enter,
        InputKey.Escape => UiKey.Escape,
        InputKey.Left => UiKey.Left,
        InputKey.Right => UiKey.Right,
        InputKey.Home => UiKey.Home,
        InputKey.End => UiKey.End,
        _ => null,
    };

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.RegistrationOrder < b.RegistrationOrder);

    /// <summary>Depth first in drawing order, so the last element found that contains the point is the topmost.</summary>
    private static void FindTopmost(SceneObject obj, UiRect box, Vector2 point, ref SceneObject? top)
    {
        if (Catches(obj) && box.Contains(point))
        {
            top = obj;
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                continue;
            }

            var rect = child.GetComponent<RectTransform>();
            FindTopmost(child, rect is null ? box : rect.Layout(box), point, ref top);
        }
    }

    private static bool Catches(SceneObject obj)
    {
        if (obj.GetComponent<RectTransform>() is null)
        {
            return false;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Selectable { IsActiveAndEnabled: true }:
                case Graphic { IsActiveAndEnabled: true, RaycastTarget: true }:
                    return true;
            }
        }

        return false;
    }
}
