using Blastlap.Game.Net;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

/// <summary>
/// A client of the loopback rig that speaks the protocol but cheats: it sends its car's own commands
/// with values it chooses, never more than <see cref="MessagesPerSecond"/> a second, so the host's
/// message budget never closes it and only the host's own checks stand in its way.
/// </summary>
internal sealed class HostileClient
{
    /// <summary>Well inside the host's budget of 120 a second, with room for the car's own poses.</summary>
    public const int MessagesPerSecond = 90;

    private readonly RaceRig rig;
    private readonly Queue<double> sent = new();

    public HostileClient(RaceRig rig, World world)
    {
        this.rig = rig;
        World = world;
        Car = RaceRig.LocalCar(world);
        OnHost = RaceRig.CopyOf(Car, rig.Host);
    }

    public World World { get; }

    /// <summary>The hostile player's car on its own peer.</summary>
    public PlayerInfo Car { get; }

    /// <summary>The same car as the host has it.</summary>
    public PlayerInfo OnHost { get; }

    /// <summary>From now on the car sends only the poses this client makes up, and no longer drives itself.</summary>
    public HostileClient OwnPosesOnly()
    {
        using (World.Enter())
        {
            Car.GetComponent<MyNetworkTransform>()!.StopAllRoutines();
            Car.GetComponent<Car.PlayerMove>()!.Enabled = false;
        }

        return this;
    }

    /// <summary>Sends what <paramref name="send"/> sends (<paramref name="messages"/> messages), first stepping every peer until the budget allows it.</summary>
    public void Send(Action<PlayerInfo> send, int messages = 1)
    {
        while (true)
        {
            var now = World.Time.UnscaledTime;
            while (sent.Count > 0 && now - sent.Peek() >= 1.0)
            {
                sent.Dequeue();
            }

            if (sent.Count + messages <= MessagesPerSecond)
            {
                break;
            }

            rig.Net.StepAll();
        }

        using (World.Enter())
        {
            send(Car);
        }

        for (var i = 0; i < messages; i++)
        {
            sent.Enqueue(World.Time.UnscaledTime);
        }
    }

    /// <summary>Sends again and again for <paramref name="seconds"/> of real time, stepping every peer a frame after each send; <paramref name="watch"/> runs after every frame.</summary>
    public void Repeat(double seconds, Action<PlayerInfo> send, int messages = 1, Action? watch = null)
    {
        var end = World.Time.UnscaledTime + seconds;
        while (World.Time.UnscaledTime < end)
        {
            Send(send, messages);
            rig.Net.StepAll();
            watch?.Invoke();
        }
    }

    /// <summary>The pose the host last took for the car.</summary>
    public System.Numerics.Vector3 TargetOnHost => OnHost.GetComponent<MyNetworkTransform>()!.targetPosition;

    /// <summary>Warnings of the host's log that start with <paramref name="text"/>.</summary>
    public int HostWarnings(string text) =>
        rig.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith(text, StringComparison.Ordinal));
}
