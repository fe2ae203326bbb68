using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// Over the race while this client tries to get back in after a drop: the host it is trying, the seconds
/// left, and a Cancel button that gives up and goes back to the start. The race on screen stands still
/// meanwhile; the host keeps the car where it stopped.
/// </summary>
public sealed class ReconnectPanel : Component
{
    public SceneObject? panel;
    public Text? text;

    private int shownSeconds = -1;

    /// <summary>The panel's words: "Reconnecting to HOST… (Ns)".</summary>
    public static string Words(string host, int seconds) => $"Reconnecting to {host}… ({seconds}s)";

    public void OnCancelButtonClick() => NetworkManager.Find(World)?.CancelReconnect();

    protected override void OnFrame()
    {
        var manager = NetworkManager.Find(World);
        var on = manager is { IsReconnecting: true };
        if (panel is not null && panel.ActiveSelf != on)
        {
            panel.SetActive(on);
            shownSeconds = -1;
            if (on)
            {
                Time.TimeScale = 0f;
            }
        }

        if (!on || text is null)
        {
            return;
        }

        var seconds = manager!.ReconnectSecondsLeft;
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            text.Value = Words(manager.JoinAddress ?? "the host", seconds);
        }
    }
}
