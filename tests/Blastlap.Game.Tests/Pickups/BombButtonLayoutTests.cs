/*
 * Loads the testing scene into a single world at four screen sizes, three landscape and one
 * portrait, and compares the bomb button with the screen and with three other buttons. All the
 * rectangles are read through CanvasRect, so the comparisons are made in canvas units and not in
 * pixels.
 */
using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>The bomb button sits where a thumb finds it without covering the steering or pause buttons.</summary>
public class BombButtonLayoutTests
{
    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(1024f, 768f)]
    [InlineData(2560f, 1080f)]
    [InlineData(720f, 1280f)]
    public void The_bomb_button_covers_no_other_button_and_stays_on_screen(float width, float height)
    {
        var world = Worlds.Make();
        GameScenes.Register(world);
        world.Scenes.Load(TestingScene.Name);
        UiEventSystem.Of(world).ScreenSize = new Vector2(width, height);
        // Stepped after the size is set and before a rectangle is read, so the layout has a frame
        // in which to follow the new size.
        world.Step();

        using var scope = world.Enter();
        var overlay = world.FindWithTag(Tags.InteractableOverlayCanvas)!;
        var canvas = overlay.GetComponent<Canvas>()!;
        UiRect RectOf(string path) => overlay.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        var bomb = RectOf(PlayerPickup.BombButtonPath);
        var screen = canvas.GetComponent<RectTransform>()!.CanvasRect;

        Assert.True(bomb.X >= screen.X && bomb.Y >= screen.Y && bomb.XMax <= screen.XMax && bomb.YMax <= screen.YMax, $"{bomb} on {screen}");
        foreach (var other in new[] { "Left Button", "Right Button", "Pause Button" })
        {
            var rect = RectOf(other);
            // Two rectangles overlap only when their spans cross on both axes. The comparisons are
            // strict, so a button ending at x = 10 beside one starting at x = 10 does not count as
            // covered.
            var overlaps = bomb.X < rect.XMax && rect.X < bomb.XMax && bomb.Y < rect.YMax && rect.Y < bomb.YMax;
            Assert.False(overlaps, $"the bomb button {bomb} covers the {other} {rect}");
        }
    }
}
