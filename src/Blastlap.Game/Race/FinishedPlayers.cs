using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;

namespace Blastlap.Game.Race;

/// <summary>The finished players' names and race times, in order of finishing, replicated to every peer.</summary>
public sealed class FinishedPlayers : NetworkedComponent
{
    public readonly ReplicatedList<string?> finishedPlayersList = new(NetCodecs.String);
    public readonly ReplicatedList<float> finishedPlayerTimesList = new(NetCodecs.Float);

    private static readonly Command<FinishedPlayers, SceneObject?> CmdAddFinishedPlayer_ = new("CmdAddFinishedPlayer", NetCodecs.ObjectRef,
        static (c, player) => c.CmdAddFinishedPlayerBody(player), hostOnly: true);

    private static readonly NetClass<FinishedPlayers> Class_ = new("FinishedPlayers",
        lists: static c => [c.finishedPlayersList, c.finishedPlayerTimesList],
        messages: [CmdAddFinishedPlayer_]);

    public override NetClass NetClass => Class_;

    public IReadOnlyList<string?> FinishedPlayersList => finishedPlayersList;

    public IReadOnlyList<float> FinishedPlayerTimesList => finishedPlayerTimesList;

    public void CmdAddFinishedPlayer(SceneObject? player) => CmdAddFinishedPlayer_.Call(this, player);

    private void CmdAddFinishedPlayerBody(SceneObject? player)
    {
        if (player is null || !player.CompareTag(Tags.Player))
        {
            Log.Error("Must be a player to add to finished list.");
            return;
        }

        var info = player.GetComponent<PlayerInfo>();
        if (info is null || info.Finished)
        {
            return;
        }

        finishedPlayersList.Add(info.PlayerName);
        finishedPlayerTimesList.Add(player.GetComponent<PlayerTime>()?.RaceTime ?? 0f);
    }
}
