using System.Globalization;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// The host's list of who is in the lobby: one row per connection, the host's own first, each joined
/// player's row with a remove button, then one row per computer car that will race beside them. Rows
/// are made by the scene; a row's text changes only when what it shows does.
/// </summary>
public sealed class LobbyList : Component
{
    public LobbyManager? lobbyManager;
    public float interval = 0.25f;

    /// <summary>The rows, top to bottom: a text and the remove button beside it (the scene makes them).</summary>
    public Text[] rowTexts = [];
    public Button[] removeButtons = [];

    private NetworkConnection?[] shown = [];
    private int[] shownState = [];
    private string?[] shownText = [];

    protected override void OnCreated()
    {
        shown = new NetworkConnection?[rowTexts.Length];
        shownState = new int[rowTexts.Length];
        shownText = new string?[rowTexts.Length];
        for (var i = 0; i < removeButtons.Length; i++)
        {
            var row = i;
            removeButtons[i].Clicked += () => OnRemoveButtonClick(row);
        }
    }

    protected override void OnEnabled() => StartRoutine(UpdateRows(interval));

    /// <summary>Sends the player of that row away; nothing for the host's own row or an empty one.</summary>
    public void OnRemoveButtonClick(int row)
    {
        if (row >= 0 && row < shown.Length && shown[row] is { IsLocal: false } connection && lobbyManager.Exists())
        {
            lobbyManager.RemovePlayer(connection);
        }
    }

    /// <summary>The text of a row: who it is, and whether the player is ready.</summary>
    public static string RowText(NetworkConnection connection)
    {
        var player = LobbyManager.LobbyPlayerOf(connection);
        var named = player?.GetComponent<LobbyPlayerName>()?.playerName;
        if (connection.IsLocal)
        {
            return string.IsNullOrEmpty(named) ? "You (host)" : named + " (host, you)";
        }

        var who = !string.IsNullOrEmpty(named) ? named : player is { Slot: >= 0 } ? "Player " + (player.Slot + 1).ToString(CultureInfo.InvariantCulture) : "Joining";
        var state = player is { IsReady: true } ? "ready" : "not ready";
        return $"{who} - {state} - {connection.Address}";
    }

    private IEnumerator<Wait> UpdateRows(float seconds)
    {
        while (true)
        {
            Refresh();
            yield return Wait.Seconds(seconds);
        }
    }

    private void Refresh()
    {
        var connections = lobbyManager.Exists() && lobbyManager.IsServerActive ? lobbyManager.Connections : null;
        var players = connections?.Count ?? 0;
        var field = Computer.ComputerField.Of(World);
        var computers = connections is null || field is null ? 0 : field.CountBeside(players);
        for (var row = 0; row < rowTexts.Length; row++)
        {
            var connection = connections is not null && row < connections.Count ? connections[row] : null;
            var state = connection is null ? 0 : State(connection);
            var computer = connection is null && row - players < computers ? row - players + 1 : 0;
            if (connection is null)
            {
                var text = computer > 0 ? LobbyPlayerName.ComputerRow(computer, (int)field!.level) : null;
                if (text != shownText[row] || shown[row] is not null)
                {
                    shown[row] = null;
                    shownText[row] = text;
                    rowTexts[row].SceneObject.SetActive(text is not null);
                    rowTexts[row].Value = text ?? string.Empty;
                    if (row < removeButtons.Length)
                    {
                        removeButtons[row].SceneObject.SetActive(false);
                    }
                }

                continue;
            }

            var rowText = RowText(connection);
            if (connection == shown[row] && state == shownState[row] && rowText == shownText[row])
            {
                continue;
            }

            shown[row] = connection;
            shownState[row] = state;
            shownText[row] = rowText;
            rowTexts[row].SceneObject.SetActive(true);
            rowTexts[row].Value = rowText;

            if (row < removeButtons.Length)
            {
                removeButtons[row].SceneObject.SetActive(connection is { IsLocal: false });
            }
        }
    }

    /// <summary>What the row shows, as one number: slot and ready flag.</summary>
    private static int State(NetworkConnection connection)
    {
        var player = LobbyManager.LobbyPlayerOf(connection);
        return player is null ? 1 : 2 + (player.IsReady ? 1 : 0) + (player.Slot + 1) * 2;
    }
}
