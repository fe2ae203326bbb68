/*
 * Runs the race start as a chain: a host-only routine polls the car list, a delayed command spawns
 * the countdown, and a second command removes it and broadcasts the release. The list comes from
 * the Players component on this same object.
 */
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Game.Race;

/// <summary>The race start: the host waits for every player's car, spawns the countdown, then releases all cars.</summary>
public sealed partial class OnPlayersInList : NetworkedComponent
{
    public Template? countdownCanvas;
    /// <summary>
    /// Delay counted from when the full grid is listed, not while players are still connecting.
    /// </summary>
    public float waitBeforeAllPlayersConnected;

    protected override void OnCreated()
    {
        if (countdownCanvas is not null)
        {
            // Runs on every peer, unlike the host-only routine, because clients need the template
            // registered to receive the host's spawn.
            NetworkManager.Find(World)?.RegisterSpawnable(countdownCanvas);
        }
    }

    protected override void OnFirstFrame()
    {
        if (IsHost)
        {
            StartRoutine(WhenToStart());
        }
    }

    private IEnumerator<Wait> WhenToStart()
    {
        var players = GetComponent<Players>();
        var manager = NetworkManager.Find(World);
        while (players is null || manager is null || players.PlayersList.Count < manager.PlayerCount)
        {
            yield return Wait.NextFrame;
        }

        // The players' cars take the front of the grid; the host's own cars line up behind them.
        var field = GetComponent<IHostField>();
        // Without an IHostField, extra is 0; with 2 players and 3 extra cars, the next loop waits
        // for 5 listed cars.
        var extra = field?.SpawnField(manager.PlayerCount) ?? 0;
        while (players.PlayersList.Count < manager.PlayerCount + extra)
        {
            yield return Wait.NextFrame;
        }

        Invoke(CmdStartCountdown, waitBeforeAllPlayersConnected);
    }

    [Command(HostOnly = true)]
    private void CmdStartCountdownBody()
    {
        if (countdownCanvas is null)
        {
            return;
        }

        var countdown = World.Instantiate(countdownCanvas);
        NetworkManager.Find(World)?.Spawn(countdown);
    }

    [Command(HostOnly = true)]
    private void CmdDestroyCountdownBody()
    {
        World.Destroy(World.FindWithTag(Tags.CountdownCanvas));
        RpcStartPlayers();
    }

    /// <summary>
    /// Each peer releases the cars in its own list; a rejoining peer misses this and relies on
    /// PlayerAway.released.
    /// </summary>
    [Broadcast]
    private void RpcStartPlayersBody()
    {
        var players = GetComponent<Players>();
        if (players is null)
        {
            return;
        }

        foreach (var car in players.PlayersList)
        {
            var move = car.GetComponent<ICarMotion>();
            if (move is not null)
            {
                move.Moveable = true;
            }
        }
    }
}
