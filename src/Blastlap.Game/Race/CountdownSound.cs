using Blastlap.Game.Content;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>Beeps as the countdown beside it shows each of its last numbers (3, 2, 1); the release beep is the car's own.</summary>
public sealed class CountdownSound : Component
{
    public int beepFrom = 3;
    public float volume = 0.8f;

    private Countdown? countdown;
    private int heard = int.MaxValue;

    protected override void OnCreated() => countdown = GetComponent<Countdown>();

    protected override void OnLateFrame()
    {
        if (!countdown.Exists())
        {
            return;
        }

        var number = (int)MathF.Ceiling(countdown.timeLeft);
        if (number < heard && number >= 1 && number <= beepFrom)
        {
            SoundRegistry.Of(World).Play(GameSounds.CountdownBeep, volume);
        }

        heard = Math.Min(heard, number);
    }
}
