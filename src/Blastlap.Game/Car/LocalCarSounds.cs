/*
 * Plays a sound when one of three flags on the car turns from false to true between frames. The
 * flags are polled each frame and compared with the copies that Remember stored last. Those copies
 * start at creation, so a state already true then stays silent.
 */
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Audio;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Car;

/// <summary>What the player hears of their own car's race: the release at the start, a pickup taken, the finish.</summary>
public sealed class LocalCarSounds : Component
{
    public float volume = 0.9f;

    private PlayerInfo? info;
    private PlayerMove? move;
    private IHeldPickup? pickup;
    private bool wasMoveable;
    private bool wasFinished;
    private bool wasHolding;
    private SoundRegistry? sounds;

    protected override void OnCreated()
    {
        info = GetComponent<PlayerInfo>();
        move = GetComponent<PlayerMove>();
        pickup = GetComponent<IHeldPickup>();
        sounds = SoundRegistry.Of(World);
        Remember();
    }

    protected override void OnFrame()
    {
        if (info is not { IsLocalPlayer: true })
        {
            // Keeps the copies current while the car is not the local player's, so becoming local
            // later does not sound old changes.
            Remember();
            return;
        }

        if (sounds is null)
        {
            return;
        }

        if (move is { Moveable: true } && !wasMoveable)
        {
            sounds.Play(GameSounds.ReleaseBeep, volume);
        }

        if (pickup is { Holding: true } && !wasHolding)
        {
            sounds.Play(GameSounds.PickupChime, volume);
        }

        if (info.Finished && !wasFinished)
        {
            sounds.Play(GameSounds.FinishFanfare, volume);
        }

        // Must follow the three checks: copied earlier, the flags would equal their copies and
        // nothing would sound.
        Remember();
    }

    private void Remember()
    {
        // A missing component counts as false.
        wasMoveable = move is { Moveable: true };
        wasFinished = info is { Finished: true };
        wasHolding = pickup is { Holding: true };
    }
}
