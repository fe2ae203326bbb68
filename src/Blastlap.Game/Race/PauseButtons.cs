using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Race;

/// <summary>Receives the overlay's pause and exit clicks for the local player's car.</summary>
public sealed class PauseButtons : Component
{
    public void OnPauseButtonClick()
    {
        var players = Scripts.Get<Players>();
        var pause = players?.MyPlayer?.GetComponent<Pause>();
        if (players is null || pause is null)
        {
            return;
        }

        pause.OnPauseButtonClick(players);
    }

    public void OnExitGameButtonClick()
    {
        var players = Scripts.Get<Players>();
        var car = players?.MyPlayer;
        var pause = car?.GetComponent<Pause>();
        if (players is null || pause is null)
        {
            return;
        }

        if (pause.Paused && !pause.isOtherPlayerPaused(players))
        {
            pause.CmdPause(false, car!.GetComponent<PlayerInfo>()?.PlayerName);
        }

        StartRoutine(StopHost(0.1f));
    }

    private IEnumerator<Wait> StopHost(float wait)
    {
        // Real time: the game may be paused by another player, and game time then stands still.
        yield return Wait.RealSeconds(wait);
        var manager = NetworkManager.Find(World);
        if (manager is null)
        {
            yield break;
        }

        if (manager.IsHost)
        {
            manager.StopHost();
        }
        else
        {
            manager.StopClient();
        }
    }
}
