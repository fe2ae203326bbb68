using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// The slide leaves a panel's elements a hair inside the canvas's edge (it never quite arrives), which
/// shows as one-pixel slivers at some window sizes: an element of a hidden panel that is all but at its
/// place outside the canvas is drawn fully transparent, and shown again as soon as it moves off it.
/// </summary>
public sealed class HideSlidOutElements : Component
{
    public StartMenuTransition? sMT;

    /// <summary>Canvas units from its place outside within which a hidden panel's element counts as gone.</summary>
    public float nearTarget = 2f;

    private readonly List<Graphic> graphics = new();
    private readonly Dictionary<RectTransform, bool> hidden = new();

    protected override void OnLateFrame()
    {
        if (sMT is null)
        {
            return;
        }

        var lists = sMT.UIElements;
        for (var panel = 0; panel < lists.Count; panel++)
        {
            foreach (var element in lists[panel])
            {
                var rect = element.RT;
                if (rect is null || !rect.SceneObject.Exists())
                {
                    continue;
                }

                var gone = panel != sMT.CurrentMenu && MathF.Abs(rect.AnchoredPosition.X - element.TargetAnchoredPosition.X) < nearTarget;
                if (hidden.TryGetValue(rect, out var was) && was == gone)
                {
                    continue;
                }

                hidden[rect] = gone;
                graphics.Clear();
                rect.SceneObject.GetComponentsInChildren(graphics, includeInactive: true);
                foreach (var graphic in graphics)
                {
                    graphic.DisplayOpacity = gone ? 0f : 1f;
                }
            }
        }
    }
}
