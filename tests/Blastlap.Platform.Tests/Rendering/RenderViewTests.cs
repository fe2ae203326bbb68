/*
 * Follows one object that carries one drawable of each kind through disabling, deactivating,
 * reactivating and destroying, and checks after each change what a renderer would find. Canvases
 * come from the world's UiEventSystem, the other kinds from its RenderView. A second test holds
 * both sources to handing out the same list on each read.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Tests.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Platform.Tests.Rendering;

public sealed class RenderViewTests
{
    [Fact]
    public void The_view_holds_the_active_and_enabled_drawables_and_drops_them_when_they_stop()
    {
        var world = TestWorlds.Make();
        var obj = new SceneObject(world, "drawables");
        var renderer = obj.AddComponent<MeshRenderer>();
        var camera = obj.AddComponent<Camera>();
        var light = obj.AddComponent<DirectionalLight>();
        var particles = obj.AddComponent<ParticleSystem>();
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        // View and canvas list are fetched once and read after each change below, so they must
        // follow the world without being asked for again.
        var view = world.RenderView;
        var canvases = UiEventSystem.Of(world).Canvases;

        AssertHolds(view, canvases, renderer, camera, light, particles, canvas);

        // Disabling one component takes out that one alone: the camera on the same object stays
        // listed.
        renderer.Enabled = false;
        Assert.Empty(view.Renderers);
        Assert.Single(view.Cameras);
        renderer.Enabled = true;

        obj.SetActive(false);
        AssertEmpty(view, canvases);

        obj.SetActive(true);
        AssertHolds(view, canvases, renderer, camera, light, particles, canvas);

        // The lists are checked only after a step, so removal may wait for the frame; the test
        // does not ask for it straight after Destroy.
        world.Destroy(obj);
        world.Step();
        AssertEmpty(view, canvases);
    }

    [Fact]
    public void The_view_hands_out_the_worlds_own_lists_not_copies()
    {
        // A copy per read would allocate every frame the backend draws.
        var world = TestWorlds.Make();
        var view = world.RenderView;

        Assert.Same(view, world.RenderView);
        // The lists are empty here, so comparing contents would prove nothing; Same compares
        // references and fails on a fresh list.
        Assert.Same(view.Renderers, view.Renderers);
        Assert.Same(view.Cameras, view.Cameras);
        Assert.Same(view.Lights, view.Lights);
        Assert.Same(view.ParticleSystems, view.ParticleSystems);
        Assert.Same(UiEventSystem.Of(world).Canvases, UiEventSystem.Of(world).Canvases);
    }

    private static void AssertHolds(RenderView view, IReadOnlyList<Canvas> canvases, MeshRenderer renderer, Camera camera, DirectionalLight light, ParticleSystem particles, Canvas canvas)
    {
        // Single fails on none and on two and returns the one item, so a drawable listed twice
        // after being enabled again is caught too.
        Assert.Same(renderer, Assert.Single(view.Renderers));
        Assert.Same(camera, Assert.Single(view.Cameras));
        Assert.Same(light, Assert.Single(view.Lights));
        Assert.Same(particles, Assert.Single(view.ParticleSystems));
        Assert.Same(canvas, Assert.Single(canvases));
    }

    private static void AssertEmpty(RenderView view, IReadOnlyList<Canvas> canvases)
    {
        Assert.Empty(view.Renderers);
        Assert.Empty(view.Cameras);
        Assert.Empty(view.Lights);
        Assert.Empty(view.ParticleSystems);
        Assert.Empty(canvases);
    }
}
