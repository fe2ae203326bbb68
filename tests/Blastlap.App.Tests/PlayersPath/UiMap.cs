using System.Numerics;
using Blastlap.App.Scenes;
using Blastlap.Game.Front;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.App.Tests.PlayersPath;

/// <summary>
/// Where the game lays out a control in a window of a given size: the same scene built in this
/// process by the game's own builders, so the test aims where a player would see the control
/// whatever the layout becomes.
/// </summary>
internal sealed class UiMap
{
    private readonly World world = new(new ManualClock(1f / 60f), name: "layout");
    private readonly Vector2 windowSize;

    public UiMap(int width, int height)
    {
        windowSize = new Vector2(width, height);
        AppScenes.Register(world);
    }

    /// <summary>The control at <paramref name="path"/> of the start canvas while menu panel <paramref name="menu"/> shows.</summary>
    public ScreenBox StartMenu(int menu, string path)
    {
        Load(StartScene.Name);
        var canvas = world.FindComponent<StartMenuTransition>() ?? throw new InvalidOperationException("The start scene has no menu.");
        canvas.EnableMenu(menu);
        canvas.SnapAllToTarget();
        return Box(canvas.Transform, path);
    }

    /// <summary>The element at <paramref name="path"/> under the race canvas tagged <paramref name="canvasTag"/>.</summary>
    public ScreenBox Race(string canvasTag, string path)
    {
        Load(TestingScene.Name);
        var canvas = world.FindWithTag(canvasTag) ?? throw new InvalidOperationException($"The race has no canvas tagged {canvasTag}.");
        return Box(canvas.Transform, path);
    }

    private void Load(string scene)
    {
        if (world.Scenes.ActiveScene == scene)
        {
            return;
        }

        using (world.Enter())
        {
            UiEventSystem.Of(world).ScreenSize = windowSize;
        }

        world.Scenes.Load(scene);
        world.Step();
    }

    private ScreenBox Box(Transform canvas, string path)
    {
        var target = canvas.Find(path)?.SceneObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"No element {path} under {canvas.SceneObject.Name}.");
        var root = canvas.SceneObject.GetComponent<Canvas>()!;
        var rect = target.CanvasRect;
        var topLeft = root.CanvasToScreen(new Vector2(rect.X, rect.YMax));
        var bottomRight = root.CanvasToScreen(new Vector2(rect.XMax, rect.Y));
        return new ScreenBox((int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y),
            (int)MathF.Round(bottomRight.X - topLeft.X), (int)MathF.Round(bottomRight.Y - topLeft.Y));
    }
}
