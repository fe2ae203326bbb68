using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// Slides the start canvas's menu panels: the chosen panel's elements move back to where the scene
/// placed them, every other panel's elements move out past the left or right edge of the canvas.
/// </summary>
public sealed class StartMenuTransition : Component
{
    public float lerpRate = 0.1f;
    public RectTransform[] menus = [];
    public List<List<UIElement>> UIElements = new();
    public int currentMenu;

    // The canvas width the hidden panels' targets were computed for.
    private float targetsWidth;

    public int CurrentMenu => currentMenu;

    private float CanvasWidth => GetComponent<RectTransform>()?.Rect.Width ?? 0f;

    /// <summary>Makes <paramref name="menu"/> the current panel and gives every element its new target; the slide moves them.</summary>
    public void EnableMenu(int menu)
    {
        currentMenu = menu;
        var scaler = GetComponent<CanvasScaler>();
        var canvasWidth = CanvasWidth;
        targetsWidth = canvasWidth;
        for (var i = 0; i < UIElements.Count; i++)
        {
            foreach (var element in UIElements[i])
            {
                if (i == menu)
                {
                    element.TargetAnchoredPosition = element.OriginalAnchoredPosition;
                    continue;
                }

                if (scaler is null || scaler.ScreenMatchMode != ScreenMatchMode.Expand)
                {
                    Log.Warning("Warning: this script assumes the canvas' screen match mode has been set to \"Expand\", untested on any other mode");
                }

                element.TargetAnchoredPosition = new Vector2(HiddenX(element, canvasWidth), element.RT.AnchoredPosition.Y);
            }
        }
    }

    public void SnapAllToTarget()
    {
        foreach (var elements in UIElements)
        {
            foreach (var element in elements)
            {
                element.RT.AnchoredPosition = element.TargetAnchoredPosition;
            }
        }
    }

    protected override void OnCreated()
    {
        foreach (var menu in menus)
        {
            menu.SceneObject.SetActive(true);
        }

        var canvasX = Transform.Position.X;
        foreach (var menu in menus)
        {
            var elements = new List<UIElement>();
            foreach (var rect in menu.SceneObject.GetComponentsInChildren<RectTransform>())
            {
                // By name, not identity: the panel's direct children, and deeper ones under a namesake.
                if (rect.Transform.Parent?.SceneObject.Name != menu.SceneObject.Name)
                {
                    continue;
                }

                elements.Add(new UIElement(rect, rect.Transform.Position.X - canvasX <= 0f));
            }

            UIElements.Add(elements);
        }

        EnableMenu(0);
        SnapAllToTarget();
    }

    protected override void OnFrame()
    {
        // A resized window changes the canvas width: the hidden panels must stay just out of view,
        // not peek in (or pile up far outside) until the next panel change.
        var width = CanvasWidth;
        if (width != targetsWidth)
        {
            FollowCanvasWidth(width);
        }
    }

    protected override void OnPhysicsStep()
    {
        var t = Math.Clamp(lerpRate, 0f, 1f);
        foreach (var elements in UIElements)
        {
            foreach (var element in elements)
            {
                var p = element.RT.AnchoredPosition;
                element.RT.AnchoredPosition = p + ((element.TargetAnchoredPosition - p) * t);
            }
        }
    }

    /// <summary>Where an element of a hidden panel goes: its nearer edge on the canvas's left or right edge.</summary>
    private static float HiddenX(UIElement element, float canvasWidth)
    {
        var rect = element.RT;
        var width = rect.Rect.Width;
        var anchor = (rect.AnchorMin.X + rect.AnchorMax.X) * 0.5f;
        return element.Left ? (width * -0.5f) - (anchor * canvasWidth) : ((1f - anchor) * canvasWidth) + (width * 0.5f);
    }

    /// <summary>Moves the hidden panels' targets, and the elements with them, to the new width's edges.</summary>
    private void FollowCanvasWidth(float canvasWidth)
    {
        targetsWidth = canvasWidth;
        for (var i = 0; i < UIElements.Count; i++)
        {
            if (i == currentMenu)
            {
                continue;
            }

            foreach (var element in UIElements[i])
            {
                var target = element.TargetAnchoredPosition;
                var shift = HiddenX(element, canvasWidth) - target.X;
                element.TargetAnchoredPosition = target with { X = target.X + shift };
                element.RT.AnchoredPosition += new Vector2(shift, 0f);
            }
        }
    }

    /// <summary>One element of a panel: where the scene placed it, where it is going, and the side it leaves by.</summary>
    public sealed class UIElement
    {
        private readonly Vector2 originalAnchoredPosition;

        public UIElement(RectTransform rT, bool left)
        {
            RT = rT;
            Left = left;
            TargetAnchoredPosition = rT.AnchoredPosition;
            originalAnchoredPosition = rT.AnchoredPosition;
        }

        public RectTransform RT { get; set; }

        public bool Left { get; set; }

        public Vector2 TargetAnchoredPosition { get; set; }

        public Vector2 OriginalAnchoredPosition => originalAnchoredPosition;
    }
}
