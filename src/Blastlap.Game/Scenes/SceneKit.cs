/*
 * Builds scene objects and their components in code, for the track's shapes and for screen
 * elements alike. Shape makes a drawn mesh and SolidBox adds a collider to one; ScreenCanvas makes
 * the root that screen elements hang under. Rect places an element by a single anchor point, and
 * Label, Button and Dropdown use it, the last two putting Labels inside their own box. Nothing is
 * kept between calls: each returns the new object or component for the caller to adjust or bind.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Scenes;

/// <summary>Small builders the scene and template code shares: shapes with renderers, UI elements.</summary>
internal static class SceneKit
{
    /// <summary>
    /// A fresh Material is made per call, so recolouring one shape leaves the others as they are;
    /// the mesh is the caller's instance.
    /// </summary>
    public static SceneObject Shape(string name, Transform? parent, Mesh mesh, Color color, Vector3 localPosition, Texture? texture = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Color = color, MainTexture = texture };
        return obj;
    }

    /// <summary>A static box that is drawn and collided with.</summary>
    public static SceneObject SolidBox(string name, Transform? parent, Vector3 position, Vector3 size, Color color, float yawDegrees = 0f, PhysicsMaterial? material = null)
    {
        var obj = Shape(name, parent, Mesh.Box(size.X, size.Y, size.Z), color, Vector3.Zero);
        // Shape was given a zero local position only to fill the argument; the box is placed
        // through Position instead of LocalPosition.
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        var collider = obj.AddComponent<BoxCollider>();
        // Mesh and collider take the same size, and the yaw is set on their common transform, so
        // what is drawn and what is hit agree.
        collider.Size = size;
        if (material is not null)
        {
            collider.Material = material;
        }

        return obj;
    }

    /// <summary>
    /// Expand scales by the smaller of the two window-to-reference ratios, so the canvas can grow
    /// past 1280×720 but not shrink below it. A 1024×768 window gives 0.8 and about 1.07; at 0.8
    /// the canvas is 1280×960.
    /// </summary>
    public static SceneObject ScreenCanvas(string name, string tag, int sortOrder = 0)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return obj;
    }

    /// <summary>
    /// The same point serves as both anchors, so size is the element's real size and does not
    /// follow the parent's. The position runs from that anchor to the pivot, the element's middle
    /// by default.
    /// </summary>
    public static RectTransform Rect(SceneObject obj, Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        rect.Set(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), size, anchoredPosition);
        return rect;
    }

    /// <summary>A text in its box; with a backdrop, the box is filled behind the letters so they read over any part of the track.</summary>
    public static Text Label(string name, Transform parent, string value, int fontSize, Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Color color, HorizontalAlignment alignment = HorizontalAlignment.Center, Color? backdrop = null)
    {
        var obj = new SceneObject(name, parent);
        Rect(obj, anchor, size, anchoredPosition);
        if (backdrop is { } fill)
        {
            // Added before the text: an object's graphics draw in the order they were added.
            var image = obj.AddComponent<Image>();
            image.Color = fill;
            image.RaycastTarget = false;
        }

        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.HorizontalAlignment = alignment;
        text.VerticalAlignment = VerticalAlignment.Middle;
        return text;
    }

    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Color color)
    {
        var obj = new SceneObject(name, parent);
        Rect(obj, anchor, size, anchoredPosition);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        var button = obj.AddComponent<Button>();
        // The caption is a child as large as the button. Callers that need other letters find this
        // Text through the button's children.
        Label("Text", obj.Transform, caption, 28, new Vector2(0.5f, 0.5f), size, Vector2.Zero, Color.White).Bold = true;
        return button;
    }

    /// <summary>A dropdown with its caption on the left and an arrow on the right.</summary>
    public static Dropdown Dropdown(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color field, Color letters)
    {
        var obj = new SceneObject(name, parent);
        Rect(obj, anchor, size, position);
        obj.AddComponent<Image>().Color = field;
        // The box is 28 units narrower than the field and centred, so the letters start 14 units
        // in from its left edge.
        var caption = Label("Label", obj.Transform, string.Empty, 28, new Vector2(0.5f, 0.5f), size - new Vector2(28f, 0f), Vector2.Zero, letters, HorizontalAlignment.Left);
        Label("Arrow", obj.Transform, "v", 26, new Vector2(1f, 0.5f), new Vector2(30f, size.Y), new Vector2(-24f, 0f), letters);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        return dropdown;
    }
}
