using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;

namespace Blastlap.Game.Race;

/// <summary>The race start: the host waits for every player's car, spawns the countdown, then releases all cars.</summary>
public sealed class OnPlayersInList : NetworkedComponent
{
    public Template? countdownCanvas;
    public float waitBeforeAllPlayersConnected;

    private static readonly Command<OnPlayersInList> CmdStartCountdown_ = new("CmdStartCountdown", static c => c.CmdStartCountdownBody(), hostOnly: true);
    private static readonly Command<OnPlayersInList> CmdDestroyCountdown_ = new("CmdDestroyCountdown", static c => c.CmdDestroyCountdownBody(), hostOnly: true);
    private static readonly Broadcast<OnPlayersInList> RpcStartPlayers_ = new("RpcStartPlayers", static c => c.RpcStartPlayersBody());

    private static readonly NetClass<OnPlayersInList> Class_ = new("OnPlayersInList",
        messages: [CmdStartCountdown_, CmdDestroyCountdown_, RpcStartPlayers_]);

    public override NetClass NetClass => Class_;

    public void CmdStartCountdown() => CmdStartCountdown_.Call(this);

    public void CmdDestroyCountdown() => CmdDestroyCountdown_.Call(this);

    public void RpcStartPlayers() => RpcStartPlayers_.Send(this);

    protected override void OnCreated()
    {
        if (countdownCanvas is not null)
        {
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

        Invoke(CmdStartCountdown, waitBeforeAllPlayersConnected);
    }

    private void CmdStartCountdownBody()
    {
        if (countdownCanvas is null)
        {
            return;
        }

        var countdown = World.Instantiate(countdownCanvas);
        NetworkManager.Find(World)?.Spawn(countdown);
    }

    private void CmdDestroyCountdownBody()
    {
        World.Destroy(World.FindWithTag(Tags.CountdownCanvas));
        RpcStartPlayers();
    }

    private void RpcStartPlayersBody()
    {
        var players = GetComponent<Players>();
        if (players is null)
        {
            return;
        }

        foreach (var car in players.PlayersList)
        {
            var move = car.GetComponent<Car.PlayerMove>();
            if (move is not null)
            {
                move.Moveable = true;
            }
        }
    }
}
