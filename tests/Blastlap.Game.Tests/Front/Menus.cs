using System.Diagnostics;
using System.Numerics;
using Blastlap.Game.Front;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Prefs;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

/// <summary>The game's start scene in test worlds, and a pointer that clicks its controls.</summary>
internal static class Menus
{
    public static readonly Vector2 Screen = new(1280f, 720f);

    /// <summary>A world on the start scene after its first frame; its lobby manager hosts on a free port.</summary>
    public static World StartWorld(PreferenceStore? prefs = null, IAppSettings? settings = null)
    {
        var world = new World(new ManualClock(1f / 60f), prefs) { RethrowExceptions = true };
        if (settings is not null)
        {
            world.Settings = settings;
        }

        Prepare(world);
        world.Step();
        Manager(world).Port = 0;
        return world;
    }

    /// <summary>What a world needs before the start scene loads: the screen, the scenes.</summary>
    public static void Prepare(World world)
    {
        UiEventSystem.Of(world).ScreenSize = Screen;

        // The machine's own interfaces stay out of the tests; a test that wants some gives them.
        world.State<LocalNetwork>().InterfaceAddresses = () => [];
        GameScenes.Register(world);
        world.Scenes.Load(StartScene.Name);
    }

    /// <summary>A host and clients on the start scene, none of them hosting or joined yet.</summary>
    public static LoopbackRig Rig(int clients)
    {
        var rig = new LoopbackRig(clients, setUp: (world, _) => Prepare(world), makeManager: GameNetwork.AddManager);
        rig.StepAll();
        return rig;
    }

    public static LobbyManager Manager(World world) => (LobbyManager)NetworkManager.Find(world)!;

    public static SceneObject Canvas(World world) => world.Objects.Single(o => o.Name == "Start Canvas" && !o.IsDestroyed);

    /// <summary>An object of the start canvas by child path, such as "Main Panel/Host Button".</summary>
    public static SceneObject Find(World world, string path) =>
        Canvas(world).Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"The start canvas has no {path}.");

    public static T Find<T>(World world, string path) where T : class =>
        Find(world, path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}.");

    public static StartMenuTransition Transition(World world) => Canvas(world).GetComponent<StartMenuTransition>()!;

    /// <summary>Presses and releases the pointer on the middle of the element, where it is now.</summary>
    public static void Click(World world, string path)
    {
        using var scope = world.Enter();
        var rect = Find<RectTransform>(world, path);
        var canvas = Canvas(world).GetComponent<Canvas>()!;
        var point = canvas.CanvasToScreen(rect.CanvasRect.Center);
        var events = UiEventSystem.Of(world);
        Assert.Same(Find(world, path).GetComponent<Selectable>(), events.HitTest(point).Target);
        events.PointerDown(0, point);
        events.PointerUp(0, point);
    }

    /// <summary>Enough frames for the panels to slide practically home (about 99% in 44 physics steps).</summary>
    public static void Settle(World world) => world.Steps(90);

    public static void Settle(LoopbackRig rig) => rig.StepAll(90);

    /// <summary>Every element of the panel is within a canvas unit of where the scene placed it.</summary>
    public static bool Shown(World world, int menu) =>
        Transition(world).UIElements[menu].All(e => Vector2.Distance(e.RT.AnchoredPosition, e.OriginalAnchoredPosition) < 1f);

    /// <summary>Every element of the panel lies outside the canvas's box.</summary>
    public static bool Hidden(World world, int menu)
    {
        var width = Canvas(world).GetComponent<RectTransform>()!.Rect.Width;
        return Transition(world).UIElements[menu].All(e => e.RT.CanvasRect.XMax <= 1f || e.RT.CanvasRect.X >= width - 1f);
    }

    /// <summary>Steps the world until the condition holds or ten seconds of real time have passed (for answers from other threads).</summary>
    public static bool StepUntil(World world, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }

            world.Step();
            Thread.Yield();
        }

        return true;
    }

    /// <summary>Waits, bounded, until a flushed value has reached the profile's file.</summary>
    public static PreferenceStore ReadBack(string folder, string profile, Func<PreferenceStore, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var store = PreferenceStore.OpenProfile(profile, new Log(), folder);
            if (condition(store) || clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                return store;
            }

            Thread.Yield();
        }
    }
}
