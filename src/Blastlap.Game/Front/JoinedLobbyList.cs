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

    /// <summary>Rows one column holds before the list takes two; the distance of each column from the middle then; a row's height.</summary>
    public int columnRows = 4;
    public float columnOffset = 180f;
    public float rowPitch = 30f;

    private string?[] shownText = [];
    private string? shownRacetrack;
    private int arranged = -1;
    private float firstRowY;

    protected override void OnCreated()
    {
        shownText = new string?[rowTexts.Length];
        firstRowY = rowTexts.Length > 0 ? rowTexts[0].SceneObject.GetComponent<RectTransform>()?.AnchoredPosition.Y ?? 0f : 0f;
    }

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

        Arrange(row);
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

    /// <summary>
    /// Up to a column's worth of rows stand in one column in the middle; more share two columns evenly,
    /// read down the left one first, so five rows are three and two rather than four and a stray one.
    /// </summary>
    private void Arrange(int count)
    {
        if (count == arranged)
        {
            return;
        }

        arranged = count;
        var columns = count > columnRows ? 2 : 1;
        var perColumn = Math.Max(1, (count + columns - 1) / columns);
        for (var i = 0; i < rowTexts.Length; i++)
        {
            var column = Math.Min(i / perColumn, columns - 1);
            var x = columns == 1 ? 0f : (column == 0 ? -columnOffset : columnOffset);
            var y = firstRowY - (rowPitch * (i - (column * perColumn)));
            if (rowTexts[i].SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
            }
        }
    }
}
