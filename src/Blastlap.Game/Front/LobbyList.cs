using System.Globalization;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// The host's list of who is in the lobby: one row per connection, the host's own first, each joined
/// player's row with a remove button. Rows are made by the scene; a row's text changes only when its player does.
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

    protected override void OnCreated()
    {
        shown = new NetworkConnection?[rowTexts.Length];
        shownState = new int[rowTexts.Length];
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
        if (connection.IsLocal)
        {
            return "You (host)";
        }

        var player = LobbyManager.LobbyPlayerOf(connection);
        var who = player is { Slot: >= 0 } ? "Player " + (player.Slot + 1).ToString(CultureInfo.InvariantCulture) : "Joining";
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
        for (var row = 0; row < rowTexts.Length; row++)
        {
            var connection = connections is not null && row < connections.Count ? connections[row] : null;
            var state = connection is null ? 0 : State(connection);
            if (connection == shown[row] && state == shownState[row])
            {
                continue;
            }

            shown[row] = connection;
            shownState[row] = state;
            rowTexts[row].SceneObject.SetActive(connection is not null);
            if (connection is not null)
            {
                rowTexts[row].Value = RowText(connection);
            }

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
