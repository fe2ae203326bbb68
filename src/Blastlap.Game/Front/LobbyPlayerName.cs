using Blastlap.Game.Computer;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Game.Front;

/// <summary>
/// What the lobby shows of each player: the name the player chose, sent by its own peer and kept by the
/// server; on the host's lobby player also the racetrack and the computer cars the host has chosen,
/// so every joined player's panel can list the same.
/// </summary>
public sealed partial class LobbyPlayerName : NetworkedComponent
{
    [Replicated]
    public string? playerName;

    [Replicated]
    public bool isHost;

    [Replicated]
    public string? racetrack;

    [Replicated]
    public int computerCars;

    [Replicated]
    public int computerLevel;

    /// <summary>The name to show: the chosen one, or the lobby slot's number when there is none.</summary>
    public string ShownName
    {
        get
        {
            if (!string.IsNullOrEmpty(playerName))
            {
                return playerName;
            }

            var slot = GetComponent<LobbyPlayer>()?.Slot ?? -1;
            return slot >= 0 ? "Player " + (slot + 1) : "Joining";
        }
    }

    protected override void OnFirstFrame()
    {
        if (IsLocalPlayer)
        {
            CmdSetLobbyName(PlayerNames.Clean(World.Prefs.GetString(StoredKeys.playerName, string.Empty)));
        }
    }

    protected override void OnFrame()
    {
        // Only the host's own lobby player carries the host's choices.
        if (!IsServer || !IsLocalPlayer || NetworkManager.Find(World) is not LobbyManager manager)
        {
            return;
        }

        if (!isHost)
        {
            NetworkSetIsHost(true);
        }

        if (racetrack != manager.GameplayScene)
        {
            NetworkSetRacetrack(manager.GameplayScene);
        }

        var field = ComputerField.Of(World);
        var cars = field?.CountBeside(manager.PlayerCount) ?? 0;
        if (cars != computerCars)
        {
            NetworkSetComputerCars(cars);
        }

        var level = (int)(field?.level ?? ComputerLevel.Normal);
        if (level != computerLevel)
        {
            NetworkSetComputerLevel(level);
        }
    }

    [Command]
    private void CmdSetLobbyNameBody(string? name) => NetworkSetPlayerName(PlayerNames.Clean(name));

    /// <summary>The text of a computer car's row: "CPU 1 - Normal".</summary>
    public static string ComputerRow(int number, int level) =>
        "CPU " + number + " - " + (Enum.IsDefined((ComputerLevel)level) ? ((ComputerLevel)level).ToString() : ComputerLevel.Normal.ToString());
}
