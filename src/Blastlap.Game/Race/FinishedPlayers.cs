/*
 * Keeps two parallel lists that grow together, so one index gives a car's name, time and finishing
 * place; CmdAddFinishedPlayerBody appends to both.
 */
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Game.Race;

/// <summary>The finished players' names and race times, in order of finishing, replicated to every peer.</summary>
public sealed partial class FinishedPlayers : NetworkedComponent
{
    [Replicated]
    public readonly ReplicatedList<string?> finishedPlayersList = new(NetCodecs.String);

    [Replicated]
    public readonly ReplicatedList<float> finishedPlayerTimesList = new(NetCodecs.Float);

    public IReadOnlyList<string?> FinishedPlayersList => finishedPlayersList;

    public IReadOnlyList<float> FinishedPlayerTimesList => finishedPlayerTimesList;

    [Command(HostOnly = true)]
    private void CmdAddFinishedPlayerBody(SceneObject? player)
    {
        if (player is null || !player.CompareTag(Tags.Player))
        {
            Log.Error("Must be a player to add to finished list.");
            return;
        }

        var info = player.GetComponent<PlayerInfo>();
        // A car whose Finished is already set is skipped, so it must be added before that flag
        // goes up; nothing here sets it.
        if (info is null || info.Finished)
        {
            return;
        }

        finishedPlayersList.Add(info.PlayerName);
        // A car without a PlayerTime gets 0 rather than no entry, which would shift later times
        // onto the wrong names.
        finishedPlayerTimesList.Add(player.GetComponent<PlayerTime>()?.RaceTime ?? 0f);
    }
}
