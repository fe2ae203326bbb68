/*
 * Builds small UI trees for tests. Canvas makes the scaled root, Element hangs rectangles under it
 * or under other elements, and With adds further components.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Platform.Tests.Ui;

/// <summary>Small UI trees for tests: a screen canvas with a scaler, elements with rectangles.</summary>
internal static class UiScene
{
    public static SceneObject Canvas(World world, Vector2 screen, ScreenMatchMode mode = ScreenMatchMode.Expand, int sortOrder = 0, string name = "Canvas")
    {
        // The screen size belongs to the world's event system, not to this canvas, so a second
        // canvas in the same world overwrites it for both.
        UiEventSystem.Of(world).ScreenSize = screen;
        var obj = new SceneObject(world, name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        obj.AddComponent<CanvasScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(800f, 600f);
            s.ScreenMatchMode = mode;
        });
        return obj;
    }

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 anchoredPosition)
    {
        // The child takes its world from the parent, so a tree cannot span two worlds.
        var obj = new SceneObject(parent.World, name, parent.Transform);
        obj.AddComponent<RectTransform>(r => r.Set(anchorMin, anchorMax, pivot, size, anchoredPosition));
        return obj;
    }

    /// <summary>A centred element of a size at a position from the parent's centre.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 size, Vector2 anchoredPosition) =>
        Element(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, anchoredPosition);

    /// <summary>
    /// Returns the new component rather than the object, so a test can keep it.
    /// </summary>
    public static T With<T>(this SceneObject obj) where T : Component, new() => obj.AddComponent<T>();
}
