/*
 * Checks three visual components, each in a small world of its own with no network or race around
 * it. A ManualClock fixes the length of a step, so the number of Step calls decides how much time
 * has passed. RethrowExceptions lets an exception thrown inside a component fail the test.
 */
using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Tests;

/// <summary>The pieces that only change what is seen: the show car, the camera's shake, a fading flash.</summary>
public sealed class LookTests
{
    [Fact]
    public void The_show_car_wears_the_stored_model_and_changes_it_when_the_choice_changes()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        ShowCar show;
        using (world.Enter())
        {
            show = new SceneObject(world, "Show Car").AddComponent<ShowCar>(s => (s.models, s.paint) = (CarModels.All, CarModels.PaletteOf(1)));
        }

        // Lists the names of the live children only, because a model that has been swapped out can
        // still be attached after it is destroyed.
        string[] Models() => [.. Enumerable.Range(0, show.Transform.ChildCount).Select(i => show.Transform.GetChild(i)).Where(t => !t.SceneObject.IsDestroyed).Select(t => t.SceneObject.Name)];

        world.Step();
        Assert.Equal([CarModels.Racer.Name], Models());

        world.Prefs.SetInt(StoredKeys.currentCar, 1);
        world.Step();
        world.Step();
        Assert.Equal([CarModels.Van.Name], Models());
        Assert.Equal(1, show.Shown);

        // A stored choice that is no model shows the first; the body wears the given paint and has its four wheels.
        world.Prefs.SetInt(StoredKeys.currentCar, 7);
        world.Step();
        world.Step();
        Assert.Equal([CarModels.Racer.Name], Models());
        // Takes the last child, the model added most recently, since older ones may still come
        // before it.
        var model = show.Transform.GetChild(show.Transform.ChildCount - 1).SceneObject;
        Assert.Same(CarModels.PaletteOf(1), model.GetComponentInChildren<CarColors>()!.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.Equal(4, model.GetComponentsInChildren<Car.SpinWheels>().Count);
    }

    [Fact]
    public void A_shake_moves_the_camera_sideways_and_up_for_a_moment_and_leaves_it_where_it_was()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        CameraShake shake;
        var rest = new Vector3(1f, 2f, -30f);
        using (world.Enter())
        {
            // ShakeMain is given the world and no camera, so the tag is what marks this camera as
            // the one to shake.
            var camera = new SceneObject(world, "Camera") { Tag = Tags.MainCamera };
            camera.Transform.LocalPosition = rest;
            shake = camera.AddComponent<CameraShake>();
        }

        world.Step();
        using (world.Enter())
        {
            CameraShake.ShakeMain(world, 0.8f);
        }

        var moved = 0f;
        for (var i = 0; i < 10; i++)
        {
            world.Step();
            var offset = shake.Transform.LocalPosition - rest;
            Assert.Equal(0f, offset.Z);
            // The bound for a strength of 0.8 is 1.2 units from rest.
            Assert.True(offset.Length() <= 0.8f * 1.5f, $"shook {offset.Length()} m");
            // Keeps the largest offset, as a single frame may happen to lie close to rest.
            moved = MathF.Max(moved, offset.Length());
        }

        Assert.True(moved > 0.05f, "the camera never moved");
        // Sixty more steps are a full second, by which time the shake must be over and the camera
        // back within 1e-4 of rest.
        for (var i = 0; i < 60; i++)
        {
            world.Step();
        }

        Assert.True(Vector3.Distance(rest, shake.Transform.LocalPosition) < 1e-4f, $"left at {shake.Transform.LocalPosition}");
    }

    [Fact]
    public void A_flash_grows_and_fades_over_its_life_then_hides()
    {
        // A step of 0.05 s makes the lifetime of 0.5 s ten steps long. The first readings come
        // after one step, the second after six (0.3 s, still visible) and the last after sixteen
        // (0.8 s, past the end).
        var world = new World(new ManualClock(0.05f)) { RethrowExceptions = true };
        GrowAndFade flash;
        MeshRenderer renderer;
        using (world.Enter())
        {
            var obj = new SceneObject(world, "Flash");
            renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Box(1f, 1f, 1f);
            renderer.Material = new Material { Color = new Color(1f, 0.5f, 0f, 1f) };
            flash = obj.AddComponent<GrowAndFade>(g => (g.lifetime, g.startScale, g.endScale) = (0.5f, 0.5f, 6f));
        }

        world.Step();
        var early = flash.Transform.LocalScale.X;
        var earlyAlpha = renderer.Material.Color.A;
        for (var i = 0; i < 5; i++)
        {
            world.Step();
        }

        // The scale runs from 0.5 to 6 while alpha falls, so both are compared with the early
        // reading and no exact curve is required.
        Assert.True(flash.Transform.LocalScale.X > early);
        Assert.True(renderer.Material.Color.A < earlyAlpha);
        Assert.True(renderer.Enabled);
        for (var i = 0; i < 10; i++)
        {
            world.Step();
        }

        Assert.False(renderer.Enabled);
    }
}
