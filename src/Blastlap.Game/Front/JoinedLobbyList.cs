using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// The joining panel's view of the lobby: the racetrack the host has chosen, and one row per player by
/// name (the host's marked) and per computer car, from the lobby players the host has sent.
/// </summary>
public sealed class JoinedLobbyList : Component
{
    public LobbyManager? lobbyManager;
    public Text? racetrackText;
    public Text[] rowTexts = [];
    public float interval = 0.25f;

    private string?[] shownText = [];
    private string? shownRacetrack;

    protected override void OnCreated() => shownText = new string?[rowTexts.Length];

    protected override void OnEnabled() => StartRoutine(UpdateRows());

    private IEnumerator<Wait> UpdateRows()
    {
        while (true)
        {
            Refresh();
            yield return Wait.Seconds(interval);
        }
    }

    private void Refresh()
    {
        var connected = lobbyManager.Exists() && lobbyManager.IsClientConnected && !lobbyManager.IsServerActive;
        LobbyPlayerName? host = null;
        var row = 0;
        if (connected)
        {
            foreach (var player in lobbyManager!.LobbySlots)
            {
                if (!player.Exists() || player.GetComponent<LobbyPlayerName>() is not { } named)
                {
                    continue;
                }

                if (named.isHost)
                {
                    host = named;
                }

                var text = named.ShownName + (named.isHost ? " (host)" : string.Empty) + (named.IsLocalPlayer ? " (you)" : string.Empty);
                SetRow(row++, text);
            }

            for (var k = 1; host is not null && k <= host.computerCars; k++)
            {
                SetRow(row++, LobbyPlayerName.ComputerRow(k, host.computerLevel));
            }
        }

        while (row < rowTexts.Length)
        {
            SetRow(row++, null);
        }

        var racetrack = host is { racetrack.Length: > 0 } ? "Racetrack: " + host.racetrack : null;
        if (racetrackText is not null && racetrack != shownRacetrack)
        {
            shownRacetrack = racetrack;
            racetrackText.Value = racetrack ?? string.Empty;
            racetrackText.SceneObject.SetActive(racetrack is not null);
        }
    }

    private void SetRow(int row, string? text)
    {
        if (row >= rowTexts.Length || text == shownText[row])
        {
            return;
        }

        shownText[row] = text;
        rowTexts[row].Value = text ?? string.Empty;
        rowTexts[row].SceneObject.SetActive(text is not null);
    }
}
