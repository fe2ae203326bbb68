/*
 * Polls the player count in a routine started on enabling, and writes the text only when the count
 * differs from the last one shown.
 */
using System.Globalization;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Shows the lobby manager's player count.</summary>
public sealed class SetTextToNumberOfPlayers : Component
{
    public LobbyManager? lobbyManager;
    public float interval = 0.25f;

    protected override void OnEnabled() => StartRoutine(UpdatePlayers(interval));

    private IEnumerator<Wait> UpdatePlayers(float seconds)
    {
        var text = GetComponent<Text>();
        // No count equals −1, so the first pass with a manager writes the text even for 0 players.
        var shown = -1;
        while (true)
        {
            if (text is not null && lobbyManager.Exists())
            {
                var count = lobbyManager.PlayerCount;
                if (count != shown)
                {
                    shown = count;
                    text.Value = "Number of players: " + count.ToString(CultureInfo.InvariantCulture);
                }
            }

            yield return Wait.Seconds(seconds);
        }
    }
}
