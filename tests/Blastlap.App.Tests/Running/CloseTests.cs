/*
 * Runs the app's first scene inside the test, with a profile in a temporary folder, and checks
 * what closing the game leaves on disk. One test types a name without confirming it and expects it
 * to be stored; the other touches no field and expects no name key. Both look through a second
 * store opened on the same profile, so they see the file and not the running world's memory.
 */
using Blastlap.App.Scenes;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Prefs;
using Blastlap.Platform.Ui;

namespace Blastlap.App.Tests.Running;

public sealed class CloseTests : IDisposable
{
    private readonly TempConfigHome home = new();

    public void Dispose() => home.Dispose();

    [Fact]
    public void A_name_typed_without_Enter_is_on_disk_when_the_game_closes()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        world.Prefs = PreferenceStore.OpenProfile("closing", world.Log, home.Path);
        var events = UiEventSystem.Of(world);
        events.ScreenSize = new System.Numerics.Vector2(1280f, 720f);
        AppScenes.Register(world);
        world.Scenes.Load(AppScenes.First);
        world.Step();

        Click(world, "Options Button");
        // Ninety steps of 1/60 s give the menu 1.5 seconds of game time, so the field is in place
        // when the click's hit test looks for it.
        for (var i = 0; i < 90; i++)
        {
            world.Step();
        }
        Click(world, "Name Field");
        foreach (var c in "Zed Runner")
        {
            events.TypeCharacter(c);
        }

        world.Step();
        // Typing alone must store nothing yet; otherwise the name found at the end would not prove
        // that closing saved it.
        using (var before = PreferenceStore.OpenProfile("closing", new Log(), home.Path))
        {
            Assert.False(before.HasKey(StoredKeys.playerName));
        }

        GameApp.Close(world);

        // Read straight from the file: the store was flushed and waited for before Close returned.
        using var reopened = PreferenceStore.OpenProfile("closing", new Log(), home.Path);
        Assert.Equal("Zed Runner", reopened.GetString(StoredKeys.playerName));
        Assert.Null(events.Focused);
    }

    [Fact]
    public void Closing_with_no_field_in_edit_changes_nothing_stored()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        world.Prefs = PreferenceStore.OpenProfile("idle", world.Log, home.Path);
        AppScenes.Register(world);
        world.Scenes.Load(AppScenes.First);
        world.Step();

        GameApp.Close(world);

        using var reopened = PreferenceStore.OpenProfile("idle", new Log(), home.Path);
        // The key must be absent, so a close that wrote the untouched field's text would fail
        // here.
        Assert.False(reopened.HasKey(StoredKeys.playerName));
    }

    /// <summary>
    /// Single demands exactly one live, active object of that name. The hit test at its centre must
    /// return its own control, so a covered or displaced one fails here instead of sending the
    /// click elsewhere.
    /// </summary>
    private static void Click(World world, string name)
    {
        using var scope = world.Enter();
        var target = world.Objects.Single(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);
        var canvas = target.GetComponentInParent<Canvas>()!;
        var point = canvas.CanvasToScreen(target.GetComponent<RectTransform>()!.CanvasRect.Center);
        var events = UiEventSystem.Of(world);
        Assert.Same(target.GetComponent<Selectable>(), events.HitTest(point).Target);
        events.PointerDown(0, point);
        events.PointerUp(0, point);
    }
}
