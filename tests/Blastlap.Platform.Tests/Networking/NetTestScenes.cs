using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Testing;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Templates and scenes shared by the multi-peer tests; every peer registers the same ones.</summary>
internal static class NetTestScenes
{
    public static readonly Template Car = new("TestCar", root =>
    {
        root.Tag = "Player";
        root.AddComponent<TestPlayerInfo>();
        root.AddComponent<TestPause>();
    });

    public static readonly Template Board = new("TestBoard", root => root.AddComponent<TestFinishedList>());

    /// <summary>Sets up a world: templates known, a lobby scene and a race scene with a networked board and two start positions.</summary>
    public static void SetUp(World world, NetworkManager manager)
    {
        manager.RegisterSpawnable(Car);
        manager.RegisterSpawnable(Board);
        world.Scenes.Register("Lobby", _ => { });
        world.Scenes.Register("Race", w =>
        {
            var board = new SceneObject(w, "Scripts");
            board.AddComponent<TestFinishedList>();
            var a = new SceneObject(w, "Start A");
            a.Transform.Position = new System.Numerics.Vector3(1, 0, 0);
            a.AddComponent<StartPosition>();
            var b = new SceneObject(w, "Start B");
            b.Transform.Position = new System.Numerics.Vector3(2, 0, 0);
            b.AddComponent<StartPosition>();
        });
    }

    /// <summary>Every peer's manager makes a car per connection when a peer is ready.</summary>
    public static void WithCars(World world, NetworkManager manager)
    {
        SetUp(world, manager);
        manager.PlayerTemplate = Car;
    }

    public static T? Find<T>(World world, Func<T, bool> match) where T : Component
    {
        foreach (var o in world.Objects)
        {
            var c = o.GetComponent<T>();
            if (c is not null && !o.IsDestroyed && match(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The copy of the object with that network id on this peer.</summary>
    public static T? Copy<T>(World world, uint netId) where T : Component =>
        LoopbackRig.Manager(world).FindObject(netId)?.GetComponent<T>();

    public static int Count<T>(World world) where T : Component
    {
        var n = 0;
        foreach (var o in world.Objects)
        {
            if (!o.IsDestroyed && o.GetComponent<T>() is not null)
            {
                n++;
            }
        }

        return n;
    }
}
