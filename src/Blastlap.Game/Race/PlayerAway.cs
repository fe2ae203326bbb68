using Blastlap.Game.Content;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// A car whose player dropped mid-race waits for them: it stays where it stopped, the others pass
/// through it, and its label says so on every peer, until the player is back or the host gives the seat
/// up. A player who comes back also learns from it whether the cars were released already, and the
/// server's race time of every car, since the start broadcast is long gone.
/// </summary>
public sealed partial class PlayerAway : NetworkedComponent
{
    public const string ReconnectingWords = " (reconnecting…)";

    [Replicated(Hook = nameof(OnAwayChange))]
    public bool away;

    [Replicated]
    public bool released;

    /// <summary>The server's race time of the car when its player dropped or came back.</summary>
    [Replicated]
    public float raceTime;

    private ICarMotion? move;
    private PlayerInfo? info;
    private PlayerTime? time;

    public bool Away => away;

    protected override void OnCreated()
    {
        move = GetComponent<ICarMotion>();
        info = GetComponent<PlayerInfo>();
        time = GetComponent<PlayerTime>();
    }

    /// <summary>
    /// A copy made after the release (a rejoin) starts released, with the server's time so far, paused if
    /// its player holds the pause, and finished if it has.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (IsServer || !released)
        {
            return;
        }

        if (move is not null)
        {
            move.Moveable = true;
        }

        if (time is not null && time.raceTime < raceTime)
        {
            time.raceTime = raceTime;
        }

        GetComponent<Pause>()?.ApplyHeldPause();
        if (info is { Finished: true })
        {
            info.ShowAlreadyFinished();
        }
    }

    protected override void OnFrame()
    {
        if (!IsServer)
        {
            return;
        }

        if (move is { Moveable: true } && !released)
        {
            NetworkSetReleased(true);
        }

        var waiting = NetworkObject is { OwnerAway: true };
        if (waiting != away)
        {
            NetworkSetRaceTime(time?.raceTime ?? 0f);
            NetworkSetAway(waiting);
        }
    }

    private void OnAwayChange(bool a)
    {
        NetworkSetAway(a);
        if (GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = !a && info is not { Finished: true };
        }

        if (a && IsServer && GetComponent<Pause>() is { Paused: true } pause)
        {
            pause.ReleaseForAway();
        }

        var label = RaceObjects.Find(World, Transform, ChildNames.NameLabelPath, "the car")?.GetComponent<Text>();
        if (label is not null && info is not null && !IsLocalPlayer)
        {
            label.Value = (info.PlayerName ?? string.Empty) + (a ? ReconnectingWords : string.Empty);
        }
    }
}
