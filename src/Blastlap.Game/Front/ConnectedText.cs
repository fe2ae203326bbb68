/*
 * Polls the connection in a routine started at each enabling, so a change can show up to about an
 * interval late.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Shows whether this peer's client is connected to a host.</summary>
public sealed class ConnectedText : Component
{
    public float interval;

    /// <summary>
    /// The interval is passed by value here, so a later change to the field waits for the next
    /// enabling.
    /// </summary>
    protected override void OnEnabled() => StartRoutine(CheckIfConnected(interval));

    private IEnumerator<Wait> CheckIfConnected(float seconds)
    {
        var text = GetComponent<Text>();
        while (true)
        {
            if (text is not null)
            {
                text.Value = NetworkManager.Find(World) is { IsClientConnected: true } ? "Connected to Host" : "Looking for Host";
            }

            yield return Wait.Seconds(seconds);
        }
    }
}
