/*
 * Runs the pre-race clock from each frame's elapsed time, holding it while the race is paused, and
 * writes whole seconds to the Text beside it.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>Counts down from ten on every peer; the host's count ends the countdown and releases the cars.</summary>
public sealed class Countdown : Component
{
    public float timeLeft = 10f;

    private Text? text;
    private int shown = int.MinValue;

    protected override void OnCreated() => text = GetComponent<Text>();

    protected override void OnFrame()
    {
        var players = Scripts.Get<Players>();
        if (players is null || !Pause.isPaused(players))
        {
            timeLeft -= Time.DeltaTime;
        }

        // Without an active local client the count runs on below zero and this component stays.
        if (NetworkManager.Find(World) is { LocalClientActive: true } && timeLeft <= 0f)
        {
            Scripts.Get<OnPlayersInList>()?.CmdDestroyCountdown();
            Destroy(this);
        }

        // Rounds up and stops at 1: 9.2 shows 10, while 0.3 and -0.02 both show 1.
        var number = (int)MathF.Ceiling(MathF.Max(timeLeft, 1f));
        if (number != shown && text is not null)
        {
            shown = number;
            text.Value = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
