/*
 * Builds a template whose tagged root holds a screen canvas with one bold label; Countdown and
 * CountdownSound sit on the label's own object, not on the root.
 */
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>The big ten-second countdown over the racetrack.</summary>
public static class CountdownTemplate
{
    public static readonly Template CountdownCanvas = new("Countdown Canvas", root =>
    {
        root.Tag = Tags.CountdownCanvas;
        var canvas = SceneKit.ScreenCanvas("Countdown Canvas Root", Tags.CountdownCanvas, sortOrder: 5);
        canvas.Transform.SetParent(root.Transform, keepWorldPose: false);
        // ScreenCanvas was given the same tag as the root; clearing it here keeps a lookup by tag
        // from finding this child instead of the root.
        canvas.Tag = SceneObject.Untagged;
        var text = SceneKit.Label("Countdown Text", canvas.Transform, "10", 150, RaceScreen.TopCentre, RaceScreen.CountdownSize, RaceScreen.CountdownPosition, new Color(1f, 1f, 1f, 0.95f), backdrop: RaceScreen.CountdownBackdrop);
        text.Bold = true;
        text.SceneObject.AddComponent<Countdown>();
        text.SceneObject.AddComponent<CountdownSound>();
    });
}
