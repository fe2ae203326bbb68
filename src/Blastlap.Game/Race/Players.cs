using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Game.Race;

/// <summary>Registry of the player objects (cars) and the local player's car.</summary>
public sealed partial class Players : NetworkedComponent
{
    private readonly List<SceneObject> playersList = new();
    private SceneObject? myPlayer;

    /// <summary>The live list, in registration order; callers may remove finished cars from it.</summary>
    public List<SceneObject> PlayersList => playersList;

    /// <summary>The local player's car: cached once found, for as long as it exists.</summary>
    public SceneObject? MyPlayer
    {
        get
        {
            if (myPlayer.Exists())
            {
                return myPlayer;
            }

            myPlayer = null;
            foreach (var player in playersList)
            {
                var info = player.GetComponent<PlayerInfo>();
                if (info is not null && info.IsLocalPlayer)
                {
                    myPlayer = player;
                    break;
                }
            }

            return myPlayer;
        }
    }

    public void addPlayerToList(SceneObject player)
    {
        if (!player.CompareTag(Tags.Player))
        {
            Log.Error("Tried to add a non-player to the players list");
            return;
        }

        if (playersList.Contains(player))
        {
            return;
        }

        playersList.Add(player);
    }

    public void removePlayerFromList(SceneObject player)
    {
        if (!player.CompareTag(Tags.Player))
        {
            Log.Error("Tried to remove a non-player from the players list");
        }

        playersList.Remove(player);
    }

    protected override void OnFirstFrame() => AddAllPlayers();

    private void AddAllPlayers()
    {
        foreach (var player in World.FindAllWithTag(Tags.Player))
        {
            addPlayerToList(player);
        }
    }
}
